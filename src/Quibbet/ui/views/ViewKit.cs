using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Play.Art;

namespace Quibbet.UI.Views;

/// <summary>
/// Small builders for the game's screen pictures in its comic look: rectangles placed by screen
/// fractions, flat panels with a bold ink rim, labels in the comic face that shrink to fit their
/// box, and comic buttons. Pictures take no pointer (no raycast target); a button's own
/// rectangle does, so the event system routes presses to the topmost control drawn.
/// </summary>
public static class ViewKit
{
    /// <summary>Width of a panel's ink rim, in canvas reference units.</summary>
    public const float InkRim = 8f;

    /// <summary>Offset of a panel's drop shadow, in canvas reference units.</summary>
    public const float ShadowOffset = 10f;

    /// <summary>Width of the focus ring round a button, outside its ink rim, in canvas reference units.</summary>
    public const float FocusRim = 12f;

    /// <summary>A label shrinks to fit its box down to this share of its size (and is drawn overflowing below it).</summary>
    public const float SmallestLabelShare = 0.3f;

    /// <summary>The focus ring's colour.</summary>
    public static readonly Color FocusColor = ComicArt.Red;

    public static readonly Color Ink = Painter.Ink;
    public static readonly Color Paper = ComicArt.Paper;
    public static readonly Color Gold = ComicArt.Gold;
    public static readonly Color Steel = ComicArt.Steel;
    public static readonly Color SteelShade = ComicArt.SteelShade;
    public static readonly Color Red = ComicArt.Red;
    public static readonly Color Blue = ComicArt.Blue;

    /// <summary>The menu's backdrop: a deep comic blue.</summary>
    public static readonly Color Backdrop = new(0.16f, 0.3f, 0.52f);

    /// <summary>A new root canvas object kept under <paramref name="parent"/> (or at the scene root).</summary>
    public static Canvas Canvas(string name, Transform? parent, int sortingOrder)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent is not null)
        {
            rect.SetParent(parent, false);
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.overrideSorting = true;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A child rectangle spanning the given fractions of its parent (min and max corners).</summary>
    public static RectTransform Area(string name, Transform parent, float xMin, float yMin, float xMax, float yMax)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = new Vector2(xMin, yMin);
        rect.anchorMax = new Vector2(xMax, yMax);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>A child rectangle covering a screen-fraction <see cref="Rect"/> of its parent.</summary>
    public static RectTransform Area(string name, Transform parent, Rect at) =>
        Area(name, parent, at.xMin, at.yMin, at.xMax, at.yMax);

    /// <summary>The child rectangle filling its parent, inset by <paramref name="inset"/> reference units on each side.</summary>
    public static RectTransform Inset(string name, Transform parent, float inset)
    {
        var rect = Area(name, parent, 0f, 0f, 1f, 1f);
        rect.offsetMin = new Vector2(inset, inset);
        rect.offsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    /// <summary>A flat image filling <paramref name="rect"/>.</summary>
    public static Image Fill(RectTransform rect, Color color, Sprite? sprite = null)
    {
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// A flat image filling a control's rectangle that takes the pointer for it: decorations drawn
    /// with <see cref="Fill"/> let the pointer through, so a switch or a slider without one is never hit.
    /// </summary>
    public static Image Hit(RectTransform rect, Color color)
    {
        var image = Fill(rect, color);
        image.raycastTarget = true;
        return image;
    }

    /// <summary>
    /// A comic panel over <paramref name="rect"/>: a drop shadow, an ink rim and a flat face inset
    /// inside it. Answers the face, whose colour callers change to show a state.
    /// </summary>
    public static Image Panel(RectTransform rect, Color face)
    {
        var shadow = Area("Shadow", rect, 0f, 0f, 1f, 1f);
        shadow.offsetMin = new Vector2(ShadowOffset, -ShadowOffset);
        shadow.offsetMax = new Vector2(ShadowOffset, -ShadowOffset);
        Fill(shadow, Ink.WithAlpha(0.45f));
        Fill(Inset("Rim", rect, 0f), Ink);
        return Fill(Inset("Face", rect, InkRim), face);
    }

    /// <summary>A label in the comic face filling <paramref name="rect"/>.</summary>
    public static Text Label(RectTransform rect, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.gameObject.AddComponent<Text>();
        label.font = Font.comic;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = size * SmallestLabelShare;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>
    /// A comic button over <paramref name="rect"/>: the rectangle takes the pointer, a focus ring
    /// sits round it (hidden), then the panel with <paramref name="face"/> and a bold label. Its
    /// look follows its state (see <see cref="ComicButton"/>).
    /// </summary>
    public static ComicButton Button(RectTransform rect, Color face, string? label, float size) =>
        Button<ComicButton>(rect, face, label, size);

    /// <summary>A comic button of type T (see <see cref="Button(RectTransform, Color, string?, float)"/>); no label when null.</summary>
    public static T Button<T>(RectTransform rect, Color face, string? label, float size)
        where T : ComicButton, new()
    {
        var hit = rect.gameObject.AddComponent<Image>();
        hit.color = Color.white.WithAlpha(0f);
        var ring = Area("Focus", rect, 0f, 0f, 1f, 1f);
        ring.offsetMin = new Vector2(-FocusRim, -FocusRim);
        ring.offsetMax = new Vector2(FocusRim, FocusRim);
        Fill(ring, FocusColor);
        ring.gameObject.SetActive(false);
        var faceImage = Panel(rect, face);
        var button = rect.gameObject.AddComponent<T>();
        button.targetGraphic = faceImage;
        button.focusRing = ring.gameObject;
        if (label is not null)
        {
            var text = Label(Inset("Label", rect, InkRim), label, size, Ink);
            text.fontStyle = FontStyle.Bold;
            button.label = text;
        }

        return button;
    }

    /// <summary>Shows or hides a view's object without touching an unchanged one.</summary>
    public static void Show(GameObject? go, bool shown)
    {
        if (go is not null && go.activeSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
