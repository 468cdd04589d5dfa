/*
 * Builds the chooser's canvas once and then repaints it from a MainMenu on request. Create must
 * run first: it makes the background, the tabs, the hint and the empty grid that Show fills. Show
 * reads the menu's entries, selection and episode at each call, so a later change in the menu
 * appears only when Show runs again. Positions come from MainMenu's constants and repeat the
 * arithmetic of its ButtonAt and TabAt, so a layout change has to be made in both classes.
 */
using System.Globalization;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Progress;
using Color = Quibbet.Engine.Color;

namespace Quibbet.UI;

/// <summary>
/// The picture of the plain level chooser: a tab per episode along the top and a grid of level
/// buttons, each with its number, title, keys and best score, or "locked". It only draws: the
/// chooser itself (<see cref="MainMenu"/>) takes the input at the same places.
/// </summary>
public class LevelChooserView : Behaviour
{
    public const float TitleFontSize = 64f;
    public const float TabFontSize = 56f;
    public const float ButtonFontSize = 36f;

    /// <summary>Gap around each button, in reference units.</summary>
    public const float Gap = 10f;

    public static readonly Color Paper = new(0.96f, 0.93f, 0.84f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    public static readonly Color OpenButton = new(1f, 0.82f, 0.2f);
    public static readonly Color DoneButton = new(0.45f, 0.8f, 0.45f);
    public static readonly Color LockedButton = new(0.45f, 0.45f, 0.5f);
    public static readonly Color SelectedButton = new(1f, 0.55f, 0.2f);
    public static readonly Color TabColor = new(0.25f, 0.45f, 0.8f);
    public static readonly Color ShownTabColor = new(0.85f, 0.2f, 0.2f);

    /// <summary>
    /// Runs parallel to _labels: index i in both lists is the same cell, and also entry i of the
    /// menu.
    /// </summary>
    private readonly List<Image> _buttons = [];
    private readonly List<Text> _labels = [];
    private readonly List<Image> _tabs = [];
    private RectTransform? _grid;

    /// <summary>Builds the view under <paramref name="parent"/>.</summary>
    public static LevelChooserView Create(Transform parent)
    {
        var root = new GameObject("Level Chooser");
        var rect = root.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var view = root.AddComponent<LevelChooserView>();

        var paper = Child("Paper", rect);
        Place(paper, Vector2.Zero, Vector2.One, 0f);
        Graphic(paper.gameObject.AddComponent<Image>(), Paper);

        for (int e = 0; e < Data.EpisodeCount; e++)
        {
            var tab = Child("Episode " + (e + 1).ToString(CultureInfo.InvariantCulture), rect);
            // Tab e covers the same slice of the width that MainMenu.TabAt maps to episode e + 1;
            // the gap shrinks only the picture, not the area that takes the press.
            Place(tab, new Vector2((float)e / Data.EpisodeCount, MainMenu.TabBandBottom), new Vector2((float)(e + 1) / Data.EpisodeCount, 1f), Gap);
            var image = tab.gameObject.AddComponent<Image>();
            Graphic(image, TabColor);
            view._tabs.Add(image);
            var label = Label(tab, TabFontSize, Color.white);
            label.text = "Issue #" + (e + 1).ToString(CultureInfo.InvariantCulture);
        }

        var hint = Child("Hint", rect);
        // The hint fills the strip from 0.84 to 0.88 of the height, where TabAt answers 0 and
        // ButtonAt answers -1, so a press on it does nothing.
        Place(hint, new Vector2(0f, MainMenu.GridTop), new Vector2(1f, MainMenu.TabBandBottom), 0f);
        Label(hint, ButtonFontSize, Ink).text = "Click a level to play it; Shift-click or R replays its best run";
        view._grid = Child("Levels", rect);
        // The grid spans the whole root, so the cells' anchors can be the same fractions that
        // ButtonAt works with.
        Place(view._grid, Vector2.Zero, Vector2.One, 0f);
        return view;
    }

    /// <summary>Shows the chooser's buttons and tabs as they are now.</summary>
    public void Show(MainMenu menu)
    {
        var entries = menu.entries;
        // Cells are only ever added; a shorter episode hides the surplus below, and a longer one
        // reuses them.
        while (_buttons.Count < entries.Count)
        {
            var cell = Child("Level", _grid!);
            var image = cell.gameObject.AddComponent<Image>();
            Graphic(image, OpenButton);
            _buttons.Add(image);
            _labels.Add(Label(cell, ButtonFontSize, Ink));
        }

        // Rounds up to whole rows: 14 entries in 5 columns give 18 / 5 = 3. The minimum of 1 keeps
        // the division below valid when there are no entries.
        int rows = Math.Max(1, (entries.Count + MainMenu.Columns - 1) / MainMenu.Columns);
        float rowHeight = (MainMenu.GridTop - MainMenu.GridBottom) / rows;
        for (int i = 0; i < _buttons.Count; i++)
        {
            bool shown = i < entries.Count;
            _buttons[i].gameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var e = entries[i];
            int row = i / MainMenu.Columns;
            int column = i % MainMenu.Columns;
            // Heights grow upwards, so rows are counted down from GridTop. With 3 rows of 0.26,
            // entry 7 is row 1, column 2, and spans 0.32 to 0.58 in height and 0.4 to 0.6 in
            // width.
            float top = MainMenu.GridTop - (row * rowHeight);
            Place(_buttons[i].rectTransform, new Vector2((float)column / MainMenu.Columns, top - rowHeight), new Vector2((float)(column + 1) / MainMenu.Columns, top), Gap);
            // The order decides: a locked level stays grey even when selected, and the selection
            // hides the done colour.
            _buttons[i].color = !e.unlocked ? LockedButton : i == menu.selected ? SelectedButton : e.bestScore > 0 ? DoneButton : OpenButton;
            _labels[i].text = e.label;
        }

        for (int t = 0; t < _tabs.Count; t++)
        {
            // Episodes count from 1, the list from 0.
            _tabs[t].color = t + 1 == menu.episode ? ShownTabColor : TabColor;
        }
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        return rect;
    }

    /// <summary>Spans a fraction of the parent, less a gap on every side.</summary>
    private static void Place(RectTransform rect, Vector2 min, Vector2 max, float gap)
    {
        rect.anchorMin = min;
        rect.anchorMax = max;
        // Offsets are measured from the anchors, so the upper corner needs a negative gap to move
        // inwards; neighbouring buttons end up two gaps apart.
        rect.offsetMin = new Vector2(gap, gap);
        rect.offsetMax = new Vector2(-gap, -gap);
    }

    private static void Graphic(Graphic graphic, Color color)
    {
        graphic.color = color;
        graphic.raycastTarget = false;
    }

    private static Text Label(RectTransform parent, float size, Color color)
    {
        var rect = Child("Label", parent);
        Place(rect, Vector2.Zero, Vector2.One, Gap);
        var text = rect.gameObject.AddComponent<Text>();
        text.font = Font.comic;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }
}
