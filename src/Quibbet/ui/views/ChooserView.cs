using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Play.Art;
using Quibbet.Progress;

namespace Quibbet.UI.Views;

/// <summary>
/// The level chooser's controls and picture, on the menu's camera beside <see cref="MainMenu"/>:
/// the title, one button per episode tab and one <see cref="LevelButton"/> per level, all routed
/// by the event system. It rebuilds the level buttons whenever the chooser's entries change
/// (giving the focus back to the selected level if a level button had it), and recolours when
/// the selection moves.
/// </summary>
public class ChooserView : Behaviour
{
    /// <summary>Draw order of the chooser's canvas: over the chooser's plain picture, under the HUD and the iris.</summary>
    public const int SortingOrder = 1;

    /// <summary>The game's title at the top of the chooser.</summary>
    public const string Title = "QUIBBET";

    /// <summary>The line of key hints between the tabs and the grid.</summary>
    public const string HintLine = "1-3 episode   arrows move   Enter play   R replay";

    /// <summary>Where the title sits, as screen fractions (top of the tab band).</summary>
    public const float TitleBottom = 0.94f;

    /// <summary>Gap between neighbouring buttons, in reference units.</summary>
    public const float ButtonGap = 10f;

    public const float TitleSize = 96f;
    public const float TabSize = 44f;
    public const float HintSize = 32f;
    public const float NumberSize = 72f;
    public const float NameSize = 30f;
    public const float DetailSize = 28f;

    /// <summary>A locked button's face, an open one's and the selected one's.</summary>
    public static readonly Color LockedFace = ComicArt.Steel;

    public static readonly Color OpenFace = ComicArt.Paper;
    public static readonly Color SelectedFace = ComicArt.Gold;

    /// <summary>A key not yet held is drawn as a faint shadow.</summary>
    public static readonly Color MissingKey = new(0f, 0f, 0f, 0.4f);

    private readonly List<LevelChooserEntry> _shown = [];
    private readonly List<Image> _faces = [];
    private readonly List<bool> _open = [];
    private readonly Image[] _tabFaces = new Image[Data.EpisodeCount];
    private readonly ComicButton[] _tabs = new ComicButton[Data.EpisodeCount];
    private readonly List<LevelButton> _buttons = [];
    private MainMenu? _menu;
    private Canvas? _canvas;
    private RectTransform? _grid;
    private Text? _keysLine;
    private int _episode = -1;
    private int _selected = -1;
    private int _keysHeld = -1;

    /// <summary>The chooser whose buttons are drawn.</summary>
    public MainMenu? menu => _menu;

    /// <summary>The canvas the chooser is drawn on.</summary>
    public Canvas? canvas => _canvas;

    /// <summary>The drawn buttons' faces, in level order (their colours tell lock and selection).</summary>
    public IReadOnlyList<Image> buttonFaces => _faces;

    /// <summary>The key pictures of each drawn button, three per button, in level order.</summary>
    public List<Image> keyPictures { get; } = [];

    /// <summary>The drawn buttons' texts, in level order.</summary>
    public List<Text> buttonTexts { get; } = [];

    /// <summary>The episode tabs' faces.</summary>
    public IReadOnlyList<Image> tabFaces => _tabFaces;

    /// <summary>The episode tabs' buttons.</summary>
    public IReadOnlyList<ComicButton> tabs => _tabs;

    /// <summary>The level buttons, in level order.</summary>
    public IReadOnlyList<LevelButton> levelButtons => _buttons;

    protected override void Awake()
    {
        _menu = GetComponent<MainMenu>();
        Build();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the picture up to the chooser's state: rebuilds changed buttons, recolours the selection.</summary>
    public void Follow()
    {
        if (_menu is null || _grid is null)
        {
            return;
        }

        if (_menu.episode != _episode || Changed(_menu.entries))
        {
            Rebuild(_menu.entries);
            _episode = _menu.episode;
            _selected = -1;
            Tabs();
        }

        if (_menu.selected != _selected)
        {
            _selected = _menu.selected;
            for (int i = 0; i < _faces.Count; i++)
            {
                _faces[i].color = Face(i);
            }
        }

        int held = Storage.GameData.TotalKeys();
        if (held != _keysHeld && _keysLine is not null)
        {
            _keysHeld = held;
            _keysLine.text = string.Format(CultureInfo.InvariantCulture, "Keys held: {0}", held);
        }
    }

    private Color Face(int i) => !_open[i] ? LockedFace : i == _selected ? SelectedFace : OpenFace;

    private bool Changed(IReadOnlyList<LevelChooserEntry> entries)
    {
        if (entries.Count != _shown.Count)
        {
            return true;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] != _shown[i])
            {
                return true;
            }
        }

        return false;
    }

    private void Build()
    {
        _canvas = ViewKit.Canvas("Chooser Canvas", transform, SortingOrder);
        var root = _canvas.transform;
        ViewKit.Fill(ViewKit.Area("Backdrop", root, 0f, 0f, 1f, 1f), ViewKit.Backdrop);
        var titleBand = ViewKit.Area("Title", root, 0f, TitleBottom, 1f, 1f);
        ViewKit.Label(ViewKit.Area("Shadow", titleBand, 0.006f, -0.08f, 1.006f, 0.92f), "<b>" + Title + "</b>", TitleSize, ViewKit.Ink);
        ViewKit.Label(titleBand, "<b>" + Title + "</b>", TitleSize, ViewKit.Gold);

        for (int e = 0; e < Data.EpisodeCount; e++)
        {
            float left = (float)e / Data.EpisodeCount;
            float right = (float)(e + 1) / Data.EpisodeCount;
            var tab = ViewKit.Area("Tab " + (e + 1).ToString(CultureInfo.InvariantCulture), root, left, MainMenu.TabBandBottom, right, TitleBottom);
            var inner = ViewKit.Inset("Tab Body", tab, ButtonGap);
            int number = e + 1;
            _tabs[e] = ViewKit.Button(inner, OpenFace, "Episode " + number.ToString(CultureInfo.InvariantCulture), TabSize);
            _tabFaces[e] = (Image)_tabs[e].targetGraphic!;
            _tabs[e].onClick.AddListener(() => _menu?.ChooseEpisode(number));
        }

        ViewKit.Label(ViewKit.Area("Hints", root, 0f, MainMenu.GridTop, 1f, MainMenu.TabBandBottom), HintLine, HintSize, ViewKit.Paper);
        _keysLine = ViewKit.Label(ViewKit.Area("Keys Held", root, 0f, 0f, 1f, MainMenu.GridBottom), "", HintSize, ViewKit.Paper);
        _grid = ViewKit.Area("Level Grid", root, 0f, 0f, 1f, 1f);
    }

    private void Tabs()
    {
        var unlocked = Storage.GameData.UnlockedEpisodes();
        for (int e = 0; e < _tabFaces.Length; e++)
        {
            _tabFaces[e].color = e + 1 == _episode ? SelectedFace : unlocked.Contains(e + 1) ? OpenFace : LockedFace;
        }
    }

    private void Rebuild(IReadOnlyList<LevelChooserEntry> entries)
    {
        var old = _grid!;
        var events = EventSystem.current;
        bool focusInGrid = events.currentSelectedGameObject is not { } focused || focused.transform.IsChildOf(old);
        _grid = ViewKit.Area("Level Grid", _canvas!.transform, 0f, 0f, 1f, 1f);
        old.gameObject.SetActive(false); // gone from the focus and the pointer at once; destroyed at the frame's end
        Destroy(old.gameObject);
        _buttons.Clear();
        _shown.Clear();
        _faces.Clear();
        _open.Clear();
        keyPictures.Clear();
        buttonTexts.Clear();

        int rows = Math.Max(1, (entries.Count + MainMenu.Columns - 1) / MainMenu.Columns);
        float rowHeight = (MainMenu.GridTop - MainMenu.GridBottom) / rows;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            _shown.Add(entry);
            _open.Add(entry.unlocked);
            int row = i / MainMenu.Columns;
            int column = i % MainMenu.Columns;
            float top = MainMenu.GridTop - (row * rowHeight);
            var cell = ViewKit.Area("Level " + entry.level.ToString(CultureInfo.InvariantCulture), _grid,
                (float)column / MainMenu.Columns, top - rowHeight, (float)(column + 1) / MainMenu.Columns, top);
            var body = ViewKit.Inset("Body", cell, ButtonGap);
            var button = ViewKit.Button<LevelButton>(body, entry.unlocked ? OpenFace : LockedFace, null, NumberSize);
            button.menu = _menu;
            button.index = i;
            _buttons.Add(button);
            _faces.Add((Image)button.targetGraphic!);
            Button(body, entry);
        }

        if (focusInGrid && _menu is not null && _buttons.Count > 0)
        {
            events.SetSelectedGameObject(_buttons[Math.Clamp(_menu.selected, 0, _buttons.Count - 1)].gameObject);
        }
    }

    private void Button(RectTransform body, LevelChooserEntry entry)
    {
        var inner = ViewKit.Inset("Content", body, ViewKit.InkRim * 2f);
        string number = entry.level.ToString(CultureInfo.InvariantCulture);
        buttonTexts.Add(ViewKit.Label(ViewKit.Area("Number", inner, 0f, 0.55f, 1f, 1f), "<b>" + number + "</b>", NumberSize, ViewKit.Ink));
        ViewKit.Label(ViewKit.Area("Name", inner, 0f, 0.36f, 1f, 0.58f), entry.name, NameSize, ViewKit.Ink);
        if (!entry.unlocked)
        {
            var lockArea = ViewKit.Area("Lock", inner, 0.3f, 0.02f, 0.7f, 0.34f);
            var picture = ViewKit.Fill(lockArea, Color.white, ComicArt.Lock());
            picture.preserveAspect = true;
            return;
        }

        for (int k = 0; k < MenuKeyCount; k++)
        {
            float left = 0.08f + (k * 0.28f);
            var key = ViewKit.Fill(ViewKit.Area("Key " + (k + 1).ToString(CultureInfo.InvariantCulture), inner, left, 0.16f, left + 0.26f, 0.36f),
                k < entry.keys ? Color.white : MissingKey, ComicArt.Key());
            key.preserveAspect = true;
            keyPictures.Add(key);
        }

        ViewKit.Label(ViewKit.Area("Best", inner, 0f, 0f, 1f, 0.16f),
            "best " + entry.bestScore.ToString(CultureInfo.InvariantCulture), DetailSize, ViewKit.Ink);
    }

    /// <summary>Keys a level holds at most.</summary>
    public const int MenuKeyCount = 3;
}
