/*
 * Builds and runs the boards overlay of the main menu, with one panel state deciding which box is
 * visible. Awake creates every control once, and the drawing code relies on them existing. Opening
 * a board or the achievements detaches the previous data screen, makes a new one over the game
 * services, subscribes to its change event and then asks it to load. Those events only set a dirty
 * flag, and LateUpdate turns it into one redraw per frame. Sign-in and replay answers arrive in
 * callbacks, which pick the next panel or write a status message.
 */
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Services;
using Quibbet.Services.Screens;
using Quibbet.Services.Wire;
using Quibbet.UI.Views;

namespace Quibbet.UI;

/// <summary>
/// The menu's boards screens, on the menu camera beside <see cref="MenuView"/>: a BOARDS button on
/// the shelf opens each level's and marathon's board (the top page by page, or the entries around
/// the player), the achievements with their progress, and a first sign-in's display-name prompt.
/// A level board's row plays that run in the level as a replay. Every control is an engine UI
/// control, walked with the arrows or the d-pad; Escape or pad B closes the screen. With no
/// server the local profile answers.
/// </summary>
public sealed class BoardsView : Behaviour
{
    /// <summary>Draw order of the boards' canvas: above the menu's modals.</summary>
    public const int Order = MenuView.ModalOrder + 100;

    /// <summary>Rows shown on one page (a board's page, or achievements).</summary>
    public const int Rows = BoardScreen.DefaultPageSize;

    /// <summary>Texts of the screen's states.</summary>
    public const string LoadingText = "LOADING...";

    public const string FailedText = "THE BOARDS CAN'T BE REACHED RIGHT NOW.";

    public const string EmptyText = "NO RUNS HERE YET. BE THE FIRST!";

    /// <summary>
    /// Used when the around-me view has loaded without rows; an empty top view shows the general
    /// empty text instead.
    /// </summary>
    public const string NotOnBoardText = "YOU HAVE NO RUN ON THIS BOARD YET.";

    public const string WatchFailedText = "THAT RUN COULD NOT BE LOADED.";

    public const string LockedText = "OPEN THIS LEVEL FIRST TO WATCH ITS RUNS.";

    /// <summary>
    /// The 20 in this text is typed by hand and has to agree with NameField.MaxLength. The text
    /// also answers an attempt to submit an empty name.
    /// </summary>
    public const string NameHint = "PICK A NAME FOR THE BOARDS (LETTERS AND DIGITS, UP TO 20).";

    public const string NameRefusedText = "THAT NAME CAN'T BE USED. TRY ANOTHER.";

    /// <summary>Logged with the board's key when a board is shown, and when the boards close.</summary>
    public const string ShownLine = "Boards shown: ";

    public const string ClosedLine = "Boards closed";

    /// <summary>Every board of the game in the order the arrows walk them: the levels, then the marathons.</summary>
    public static readonly IReadOnlyList<string> Boards = BuildBoards();

    /// <summary>
    /// Marks the player's own row on a board and a completed row among the achievements.
    /// </summary>
    private static readonly Color MineFace = ComicArt.Gold;
    private static readonly Color RowFace = ComicArt.Paper;

    /// <summary>
    /// Rows and bars are filled together in Build and share an index: bar i lies on row i.
    /// </summary>
    private readonly List<ComicButton> _rows = [];
    private readonly List<Image> _bars = [];
    /// <summary>
    /// What each row showed at the last redraw, index for index with the rows. Null marks a hidden
    /// row or an achievement, neither of which can be watched.
    /// </summary>
    private readonly List<BoardEntry?> _rowEntries = [];
    private MainMenu? _menu;
    private GameObject? _openButton;
    private GameObject? _panel;
    private GameObject? _nameBox;
    private GameObject? _listBox;
    private Text? _heading;
    private Text? _status;
    private Text? _pageText;
    private ComicButton? _top;
    private ComicButton? _around;
    private ComicButton? _achievementsTab;
    private ComicButton? _previousBoard;
    private ComicButton? _nextBoard;
    private ComicButton? _previousPage;
    private ComicButton? _nextPage;
    private ComicButton? _done;
    private NameField? _nameField;
    private Text? _nameStatus;
    /// <summary>
    /// At most one of the two data screens is set, because each opening method detaches both before
    /// it creates its own.
    /// </summary>
    private BoardScreen? _board;
    private AchievementScreen? _achievements;
    /// <summary>
    /// Counted from zero; the page label adds one.
    /// </summary>
    private int _achievementPage;
    /// <summary>
    /// Outlives the data screen, so coming back from the achievements, or reopening the same board
    /// through a tab, lands on the board last walked to.
    /// </summary>
    private int _boardIndex;
    /// <summary>
    /// While set, it takes the place of the status worked out from the data screen. Opening a view
    /// or turning a page clears it.
    /// </summary>
    private string? _message;
    private bool _dirty;

    /// <summary>What is shown.</summary>
    public BoardsPanel panel { get; private set; } = BoardsPanel.Closed;

    /// <summary>The board screen's data while a board is shown.</summary>
    public BoardScreen? board => _board;

    /// <summary>The rows' labels as drawn, for tests and pictures (hidden rows are left out).</summary>
    public IEnumerable<string> rowTexts => _rows.Where(r => r.gameObject.activeSelf).Select(r => r.label?.text ?? "");

    /// <summary>The status line as drawn (empty when none).</summary>
    public string statusText => _status is { gameObject.activeSelf: true } s ? s.text : "";

    /// <summary>The shelf's BOARDS button, the rows and the name box, for tests and pictures.</summary>
    public ComicButton? openButton => _openButton?.GetComponent<ComicButton>();

    public ComicButton Row(int i) => _rows[i];

    public NameField? nameField => _nameField;

    /// <summary>
    /// Looked up afresh on each use and null without a game center, so callers test it before they
    /// open anything.
    /// </summary>
    private static IGameServices? Services => DataManager.gameCenter?.services;

    protected override void Awake()
    {
        _menu = GetComponent<MainMenu>();
        Build();
    }

    protected override void LateUpdate()
    {
        // A missing menu fails the pattern as well, which keeps the BOARDS button hidden.
        bool shelf = _menu is { screen: MenuScreen.Shelf, bookOpen: false, errorShown: false, soundSettingsShown: false };
        ViewKit.Show(_openButton, shelf && panel == BoardsPanel.Closed);
        ViewKit.Show(_panel, panel != BoardsPanel.Closed);
        if (_dirty)
        {
            // Cleared before drawing, so a change reported during the redraw is kept for the next
            // pass instead of being lost.
            _dirty = false;
            Redraw();
        }
    }

    /// <summary>
    /// Opens the boards on the centred book's first level. A server that has not signed the
    /// player in yet is asked first; a new player is asked for a display name.
    /// </summary>
    public void Open()
    {
        // Without a menu, or with a selected episode below 1, episode 1 is used. Episode 2 gives
        // the key "2_1"; a key that is not in the list gives -1, which is raised to 0, the first
        // board.
        int episode = Math.Max(1, _menu?.SelectedEpisode ?? 1);
        _boardIndex = Math.Max(0, IndexOf(string.Create(CultureInfo.InvariantCulture, $"{episode}_1")));
        if (Services is { Authenticated: false } services)
        {
            // The first attempt sends no name. Only when it fails and the services report that a
            // display name is needed does the prompt open.
            services.SignIn(null, ok =>
            {
                if (ok)
                {
                    ShowBoard();
                }
                else if (services.needsDisplayName)
                {
                    ShowNamePrompt();
                }
                else
                {
                    // No connection: the boards say so and the player can still look.
                    ShowBoard();
                }
            });
            return;
        }

        ShowBoard();
    }

    /// <summary>Closes whatever the boards show; answers whether something was open (Escape).</summary>
    public bool Close()
    {
        // The false answer tells the caller that nothing was open here, so the key press has not
        // been used up.
        if (panel == BoardsPanel.Closed)
        {
            return false;
        }

        panel = BoardsPanel.Closed;
        Detach();
        ViewKit.Show(_panel, false);
        Log.Info(ClosedLine);
        MainMenu.Sound(MenuSounds.Back);
        MenuView.FocusScreen();
        if (openButton is { } b && b.gameObject.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(b.gameObject);
        }

        return true;
    }

    /// <summary>Shows the board at <see cref="Boards"/>[<paramref name="index"/>] (wrapping), from its top.</summary>
    public void ShowBoard(int? index = null)
    {
        if (Services is not { } services)
        {
            return;
        }

        // The remainder of a negative number is negative in C#, hence the second step. With 10
        // boards, -1 gives -1 + 10 = 9, the last board, and 10 gives 0, the first. No index means
        // the current board.
        _boardIndex = ((index ?? _boardIndex) % Boards.Count + Boards.Count) % Boards.Count;
        // The old screen must be let go before the field is overwritten, or its event would stay
        // subscribed with nothing left to unsubscribe it through.
        Detach();
        panel = BoardsPanel.Board;
        _message = null;
        _board = new BoardScreen(services, Boards[_boardIndex], Rows);
        Log.Info(ShownLine + _board.board);
        // Subscribed before the load is requested, so an answer that arrives at once is still
        // noticed.
        _board.changed += MarkDirty;
        // Draws the new state before focusing, since a control inside a hidden box cannot take the
        // focus.
        Show(_top);
        _board.ShowTop();
    }

    /// <summary>Shows the player's neighbourhood on the board shown.</summary>
    public void ShowAroundMe()
    {
        // After the achievements there is no board screen, so the last board is opened first and
        // then switched to the player's entries.
        if (_board is null)
        {
            ShowBoard();
        }

        _message = null;
        _board!.ShowAroundMe();
    }

    /// <summary>Shows the achievements from the first page.</summary>
    public void ShowAchievements()
    {
        if (Services is not { } services)
        {
            return;
        }

        // Drops the board screen but leaves the board index alone, so the other tabs can return to
        // the same board.
        Detach();
        panel = BoardsPanel.Achievements;
        _achievementPage = 0;
        _message = null;
        _achievements = new AchievementScreen(services);
        _achievements.changed += MarkDirty;
        Show(_achievementsTab);
        _achievements.Load();
    }

    /// <summary>The next or the earlier page of the board's top, or of the achievements.</summary>
    public void Page(int by)
    {
        _message = null;
        if (panel == BoardsPanel.Achievements && _achievements is not null)
        {
            // Rounds up: if a page held 10 rows, 23 achievements would give (23 + 9) / 10 = 3
            // pages, with indexes 0 to 2.
            int pages = (_achievements.rows.Count + Rows - 1) / Rows;
            // An empty list gives 0 pages and an upper bound of -1. Raising it to 0 matters
            // because Math.Clamp throws when the maximum is below the minimum.
            _achievementPage = Math.Clamp(_achievementPage + by, 0, Math.Max(0, pages - 1));
            MarkDirty();
        }
        else if (_board is not null)
        {
            // Only the sign of the step counts for a board: it moves one page at a time and
            // fetches its own data.
            if (by > 0)
            {
                _board.NextPage();
            }
            else
            {
                _board.PreviousPage();
            }
        }
    }

    /// <summary>Plays row <paramref name="row"/>'s run in its level as a replay (level boards only).</summary>
    public void Watch(int row)
    {
        // Presses on achievement rows reach this method too and stop here, as no board is set
        // then. Marathon boards stop at the key test, which also supplies the episode and level
        // for the replay.
        if (_board is not { } board || row >= _rowEntries.Count || _rowEntries[row] is not { } entry || !IsLevel(board.board, out int episode, out int level))
        {
            return;
        }

        _message = LoadingText;
        MarkDirty();
        board.Watch(entry, taps =>
        {
            // The answer may come after the player has moved on. Comparing the screen object
            // itself, not the key, also rejects an answer for a board that was closed and opened
            // again, since each opening creates a new object.
            if (taps is not { Length: > 0 } || panel != BoardsPanel.Board || _board != board)
            {
                _message = taps is null ? WatchFailedText : _message;
                MarkDirty();
                return;
            }

            // The menu decides whether the level can be played; a refusal leaves the board open
            // with the locked message.
            if (_menu is null || !_menu.WatchRun(episode, level, taps[0]))
            {
                _message = LockedText;
                MarkDirty();
                return;
            }

            // Closes without going through Close, so there is no back sound, log line or focus
            // change while the replay starts. LateUpdate hides the panel.
            panel = BoardsPanel.Closed;
            Detach();
        });
    }

    /// <summary>Sends the typed display name as the first sign-in; the boards open once it is taken.</summary>
    public void SubmitName()
    {
        if (Services is not { } services || _nameField is null)
        {
            return;
        }

        string name = _nameField.displayName;
        // The name arrives trimmed, so one made of spaces only is empty too and gets the hint
        // without a request.
        if (name.Length == 0)
        {
            SetNameStatus(NameHint);
            return;
        }

        SetNameStatus(LoadingText);
        services.SignIn(name, ok =>
        {
            if (ok)
            {
                ShowBoard();
            }
            else
            {
                // If a name is still needed after the attempt, the name was refused; any other
                // failure is reported as a connection problem.
                SetNameStatus(services.needsDisplayName ? NameRefusedText : FailedText);
            }
        });
    }

    /// <summary>Whether a board key is a level's, with its episode and level.</summary>
    public static bool IsLevel(string board, out int episode, out int level)
    {
        // The results count only when the answer is true: "3_x" answers false yet leaves the
        // episode at 3.
        episode = level = 0;
        int cut = board.IndexOf('_', StringComparison.Ordinal);
        // "2_13" gives episode 2 and level 13. Marathon keys such as "sr2" have no underscore, and
        // "_1" fails because the underscore must not come first. NumberStyles.None accepts digits
        // only, so signs and spaces fail, as does the rest of "1_2_3".
        return cut > 0
            && int.TryParse(board.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out episode)
            && int.TryParse(board.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }

    /// <summary>A row of a board as the screen writes it: rank, name (marked when it is the player's) and value.</summary>
    public static string RowText(BoardEntry entry, string value, bool mine) =>
        string.Create(CultureInfo.InvariantCulture, $"#{entry.rank}  {(mine ? "<b>" + entry.name + " (YOU)</b>" : entry.name)}  <b>{value}</b>");

    /// <summary>
    /// Focusing the field is what makes typing work, because a NameField takes letters only while
    /// it is selected.
    /// </summary>
    private void ShowNamePrompt()
    {
        Detach();
        panel = BoardsPanel.Name;
        SetNameStatus(NameHint);
        MarkDirty();
        Show(_nameField);
    }

    private void SetNameStatus(string text)
    {
        if (_nameStatus is not null)
        {
            _nameStatus.text = text;
        }
    }

    /// <summary>
    /// Serves as the handler of both data screens. Several changes within one frame cost a single
    /// redraw.
    /// </summary>
    private void MarkDirty() => _dirty = true;

    /// <summary>
    /// Must run before the shown screen is replaced or closed. It cancels no request already under
    /// way, which is why the replay callback makes its own check.
    /// </summary>
    private void Detach()
    {
        if (_board is not null)
        {
            _board.changed -= MarkDirty;
            _board = null;
        }

        if (_achievements is not null)
        {
            _achievements.changed -= MarkDirty;
            _achievements = null;
        }
    }

    /// <summary>
    /// Activates the panel and then the right box, in that order, because the focus test asks
    /// whether the control is active together with all its parents. A missing or inactive control
    /// leaves the focus where it was.
    /// </summary>
    private void Show(Selectable? focus)
    {
        ViewKit.Show(_panel, true);
        Redraw();
        if (focus is not null && focus.gameObject.activeInHierarchy)
        {
            EventSystem.current.SetSelectedGameObject(focus.gameObject);
        }
    }

    /// <summary>
    /// Shows at most one of the two boxes, which fill the same area. Nothing is drawn into the list
    /// unless the data screen for the panel exists.
    /// </summary>
    private void Redraw()
    {
        ViewKit.Show(_nameBox, panel == BoardsPanel.Name);
        ViewKit.Show(_listBox, panel is BoardsPanel.Board or BoardsPanel.Achievements);
        if (panel == BoardsPanel.Board && _board is { } b)
        {
            RedrawBoard(b);
        }
        else if (panel == BoardsPanel.Achievements && _achievements is { } a)
        {
            RedrawAchievements(a);
        }
    }

    private void RedrawBoard(BoardScreen b)
    {
        bool level = IsLevel(b.board, out _, out _);
        _heading!.text = "<b>" + (level ? "LEVEL " : "") + b.title.ToUpperInvariant() + "</b>";
        // Rebuilt in step with the rows, so that pressing row i always watches the entry drawn
        // there.
        _rowEntries.Clear();
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            // While a page loads every row is blank, even if the data screen still holds the
            // earlier ones.
            BoardEntry? entry = i < b.rows.Count && !b.loading ? b.rows[i] : null;
            _rowEntries.Add(entry);
            ViewKit.Show(row.gameObject, entry is not null);
            ViewKit.Show(_bars[i].gameObject, false);
            if (entry is null)
            {
                continue;
            }

            bool mine = b.IsMine(entry);
            row.label!.text = RowText(entry, b.FormatValue(entry), mine);
            ((Image)row.targetGraphic!).color = mine ? MineFace : RowFace;
            // Marathon rows, and entries without a positive run number, stay readable but cannot
            // be pressed.
            row.interactable = level && entry.run > 0;
        }

        // The first match wins: an explicit message, then loading, then failure. Rows that did
        // arrive need no status, and only an empty result picks a text by view.
        string status = _message
            ?? (b.loading ? LoadingText
            : b.failed ? FailedText
            : b.rows.Count > 0 ? ""
            : b.view == BoardView.AroundMe ? NotOnBoardText : EmptyText);
        SetStatus(status);
        _pageText!.text = b.view == BoardView.Top
            ? string.Create(CultureInfo.InvariantCulture, $"PAGE {b.page} · {b.size} RUNS")
            : string.Create(CultureInfo.InvariantCulture, $"AROUND YOU · {b.size} RUNS");
        _previousPage!.interactable = b.canGoBack;
        _nextPage!.interactable = b.canGoForward;
        // The achievements switch these arrows off, so a board has to switch them on again.
        _previousBoard!.interactable = _nextBoard!.interactable = true;
        // Runs last because it judges the focused control by the visibility and interactable flags
        // set above.
        KeepFocus();
    }

    private void RedrawAchievements(AchievementScreen a)
    {
        _heading!.text = string.Create(CultureInfo.InvariantCulture, $"<b>ACHIEVEMENTS {a.completedCount}/{a.rows.Count}</b>");
        // At least one page, so an empty list reads "PAGE 1 OF 1" and the clamp below keeps a
        // valid range.
        int pages = Math.Max(1, (a.rows.Count + Rows - 1) / Rows);
        // The number of rows may have changed since the page was chosen, so the page is brought
        // back into range before it is used.
        _achievementPage = Math.Clamp(_achievementPage, 0, pages - 1);
        _rowEntries.Clear();
        for (int i = 0; i < _rows.Count; i++)
        {
            int at = (_achievementPage * Rows) + i;
            var row = _rows[i];
            _rowEntries.Add(null);
            bool shown = at < a.rows.Count && !a.loading;
            ViewKit.Show(row.gameObject, shown);
            ViewKit.Show(_bars[i].gameObject, shown);
            if (!shown)
            {
                continue;
            }

            var r = a.rows[at];
            // Progress beyond the full value is written as the full value.
            string percent = (Math.Min(r.percent, GameCenter.Percent)).ToString("0", CultureInfo.InvariantCulture);
            row.label!.text = string.Create(CultureInfo.InvariantCulture, $"{(r.completed ? "<b>" : "")}{r.achievement.title.ToUpperInvariant()}{(r.completed ? "</b>" : "")}  {percent}%");
            ((Image)row.targetGraphic!).color = r.completed ? MineFace : RowFace;
            // Kept interactable so that the arrows can walk the list; a press does nothing because
            // the row has no board entry.
            row.interactable = true;
            _bars[i].fillAmount = r.fill;
        }

        SetStatus(_message ?? (a.loading ? LoadingText : a.failed ? FailedText : ""));
        _pageText!.text = string.Create(CultureInfo.InvariantCulture, $"PAGE {_achievementPage + 1} OF {pages}");
        _previousPage!.interactable = _achievementPage > 0;
        _nextPage!.interactable = _achievementPage < pages - 1;
        // There is no board to step through here. If one of these arrows had the focus, the call
        // below moves it to the tab.
        _previousBoard!.interactable = _nextBoard!.interactable = false;
        KeepFocus();
    }

    private void SetStatus(string text)
    {
        _status!.text = text;
        ViewKit.Show(_status.gameObject, text.Length > 0);
    }

    /// <summary>A focused control that went away or stopped reacting hands the focus to the view's tab.</summary>
    private void KeepFocus()
    {
        var events = EventSystem.current;
        var focused = events.currentSelectedGameObject;
        // A focused object that has no Selectable keeps the focus as long as it is active.
        if (focused is null || !focused.activeInHierarchy || (focused.GetComponent<Selectable>() is { } s && !s.IsInteractable()))
        {
            var tab = panel == BoardsPanel.Achievements ? _achievementsTab : _board?.view == BoardView.AroundMe ? _around : _top;
            if (tab is not null && tab.gameObject.activeInHierarchy)
            {
                events.SetSelectedGameObject(tab.gameObject);
            }
        }
    }

    private static int IndexOf(string board)
    {
        for (int i = 0; i < Boards.Count; i++)
        {
            if (Boards[i] == board)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The order is what the previous and next arrows follow: "1_1", "1_2" and on through every
    /// episode's levels, then "sr1a", "sr1", "sr2a", "sr2", "sr2am", "sr2m" and so forth.
    /// </summary>
    private static List<string> BuildBoards()
    {
        var boards = new List<string>();
        for (int e = 1; e <= Progress.Data.EpisodeCount; e++)
        {
            for (int l = 1; l <= Progress.Data.LevelsPerEpisode; l++)
            {
                boards.Add(string.Create(CultureInfo.InvariantCulture, $"{e}_{l}"));
            }
        }

        for (int e = 1; e <= Progress.Data.EpisodeCount; e++)
        {
            boards.Add(string.Create(CultureInfo.InvariantCulture, $"sr{e}a"));
            boards.Add(string.Create(CultureInfo.InvariantCulture, $"sr{e}"));
            // The first episode has only two marathon boards; later ones have four.
            if (e > 1)
            {
                boards.Add(string.Create(CultureInfo.InvariantCulture, $"sr{e}am"));
                boards.Add(string.Create(CultureInfo.InvariantCulture, $"sr{e}m"));
            }
        }

        return boards;
    }

    private void Build()
    {
        var canvas = ViewKit.Canvas("Boards Canvas", transform, MainMenu.DrawOrder(Order));
        var root = canvas.transform;

        // Placed on the canvas root, outside the panel, so it can be visible while the panel is
        // hidden.
        var open = ViewKit.Button(ViewKit.Area("Boards", root, 0.6f, 0.03f, 0.95f, 0.1f), ComicArt.Gold, "BOARDS", MenuView.ButtonSize);
        open.onClick.AddListener(Open);
        _openButton = open.gameObject;

        var panelRect = ViewKit.Area("Boards Screen", root, 0f, 0f, 1f, 1f);
        _panel = panelRect.gameObject;
        panelRect.gameObject.AddComponent<Image>().color = MenuView.Dim;
        var box = ViewKit.Area("Box", panelRect, 0.04f, 0.04f, 0.96f, 0.96f);
        ViewKit.Panel(box, ComicArt.Paper);

        // The list: tabs, board arrows, rows, paging.
        var list = ViewKit.Area("List", box, 0f, 0f, 1f, 1f);
        _listBox = list.gameObject;
        // The tab passes no index, so it reloads the current board from its top.
        _top = Tab(list, "TOP", 0.03f, () => ShowBoard());
        _around = Tab(list, "AROUND ME", 0.35f, ShowAroundMe);
        _achievementsTab = Tab(list, "AWARDS", 0.67f, ShowAchievements);
        _previousBoard = ViewKit.Button(ViewKit.Area("Previous Board", list, 0.03f, 0.82f, 0.17f, 0.89f), ComicArt.Paper, "<", MenuView.HeadingSize);
        // The index is read at the moment of the press and may become -1 here; ShowBoard wraps it.
        _previousBoard.onClick.AddListener(() => ShowBoard(_boardIndex - 1));
        _nextBoard = ViewKit.Button(ViewKit.Area("Next Board", list, 0.83f, 0.82f, 0.97f, 0.89f), ComicArt.Paper, ">", MenuView.HeadingSize);
        _nextBoard.onClick.AddListener(() => ShowBoard(_boardIndex + 1));
        _heading = ViewKit.Label(ViewKit.Area("Heading", list, 0.18f, 0.82f, 0.82f, 0.89f), "", MenuView.HeadingSize, ViewKit.Ink);
        // Positions are fractions of the parent, measured from the bottom. Row 0 spans 0.75 to 0.8
        // and row 1 spans 0.694 to 0.744, leaving a gap of 0.006. A tenth row would end at 0.246,
        // just above the status line's top at 0.24, so a larger page size needs new numbers.
        const float rowsTop = 0.8f;
        const float rowHeight = 0.056f;
        for (int i = 0; i < Rows; i++)
        {
            float top = rowsTop - (i * rowHeight);
            var rect = ViewKit.Area("Row " + (i + 1).ToString(CultureInfo.InvariantCulture), list, 0.05f, top - rowHeight + 0.006f, 0.95f, top);
            var bar = ViewKit.Fill(ViewKit.Area("Progress", rect, 0.02f, 0.06f, 0.98f, 0.2f), ComicArt.Blue);
            var row = ViewKit.Button(rect, RowFace, "", MenuView.BodySize);
            row.label!.alignment = TextAnchor.MiddleLeft;
            row.label.fontStyle = FontStyle.Normal;
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            // Lets a press on the bar go through to the row beneath it.
            bar.raycastTarget = false;
            // The bar was created before the row's button content, so it is moved to the end to be
            // drawn on top.
            bar.transform.SetAsLastSibling();
            // A for loop shares one variable among its lambdas. Without this copy every row would
            // call Watch with the loop's final value.
            int index = i;
            row.onClick.AddListener(() => Watch(index));
            _rows.Add(row);
            _bars.Add(bar);
        }

        _status = ViewKit.Label(ViewKit.Area("Status", list, 0.06f, 0.18f, 0.94f, 0.24f), "", MenuView.BodySize, ComicArt.Red);
        _pageText = ViewKit.Label(ViewKit.Area("Page", list, 0.3f, 0.1f, 0.7f, 0.17f), "", MenuView.SmallSize, ViewKit.Ink);
        _previousPage = ViewKit.Button(ViewKit.Area("Previous Page", list, 0.05f, 0.1f, 0.29f, 0.17f), ComicArt.Paper, "PREV", MenuView.ButtonSize);
        _previousPage.onClick.AddListener(() => Page(-1));
        _nextPage = ViewKit.Button(ViewKit.Area("Next Page", list, 0.71f, 0.1f, 0.95f, 0.17f), ComicArt.Paper, "NEXT", MenuView.ButtonSize);
        _nextPage.onClick.AddListener(() => Page(1));

        // The name prompt.
        var name = ViewKit.Area("Name Prompt", box, 0f, 0f, 1f, 1f);
        _nameBox = name.gameObject;
        ViewKit.Label(ViewKit.Area("Heading", name, 0.05f, 0.74f, 0.95f, 0.84f), "<b>WHO'S PLAYING?</b>", MenuView.HeadingSize, ViewKit.Ink);
        _nameStatus = ViewKit.Label(ViewKit.Area("Hint", name, 0.08f, 0.6f, 0.92f, 0.72f), NameHint, MenuView.BodySize, ViewKit.Ink);
        _nameField = ViewKit.Button<NameField>(ViewKit.Area("Name", name, 0.1f, 0.48f, 0.9f, 0.57f), ComicArt.Paper, "", MenuView.HeadingSize);
        // Confirming in the field and pressing SIGN IN take the same path.
        _nameField.onClick.AddListener(SubmitName);
        var ok = ViewKit.Button(ViewKit.Area("Sign In", name, 0.3f, 0.36f, 0.7f, 0.44f), ComicArt.Gold, "SIGN IN", MenuView.ButtonSize);
        ok.onClick.AddListener(SubmitName);

        // A child of the outer box rather than of the list or the prompt, so it is there on every
        // panel.
        _done = ViewKit.Button(ViewKit.Area("Done", box, 0.3f, 0.02f, 0.7f, 0.08f), ComicArt.Gold, "DONE", MenuView.ButtonSize);
        _done.onClick.AddListener(() => Close());
        _panel.SetActive(false);
    }

    private static ComicButton Tab(RectTransform parent, string label, float x, Action pick)
    {
        // Each tab is 0.3 wide; starting at 0.03, 0.35 and 0.67 they leave gaps of 0.02 and end at
        // 0.97.
        var tab = ViewKit.Button(ViewKit.Area(label, parent, x, 0.91f, x + 0.3f, 0.97f), ComicArt.Paper, label, MenuView.ButtonSize);
        tab.onClick.AddListener(() => pick());
        return tab;
    }
}
