using System.Globalization;
using Quibbet.Services.Wire;

namespace Quibbet.Services.Screens;

/// <summary>
/// The data of one board's screen in the menu: the top of the board in pages (forward by the
/// server's cursor, back by the cursors already seen), the entries around the player, which row
/// is the player's, and a listed run's taps to watch. Every load answers through the service on
/// the main thread; <see cref="changed"/> is raised when the rows change.
/// </summary>
public sealed class BoardScreen
{
    /// <summary>Rows on a page of the top view.</summary>
    public const int DefaultPageSize = 10;

    /// <summary>Rows on each side of the player in the around view.</summary>
    public const int DefaultAround = 4;

    private const long MillisecondsPerSecond = 1000;
    private const long MillisecondsPerMinute = 60 * MillisecondsPerSecond;
    private const long MillisecondsPerHundredth = 10;
    private const long SecondsPerMinute = 60;

    private readonly IGameServices _services;
    private readonly List<string?> _pageCursors = [];
    private string? _next;

    public BoardScreen(IGameServices services, string board, int pageSize = DefaultPageSize)
    {
        _services = services;
        this.board = board;
        this.pageSize = pageSize;
    }

    public string board { get; }

    public int pageSize { get; }

    public BoardView view { get; private set; } = BoardView.Top;

    /// <summary>The rows shown, in rank order.</summary>
    public IReadOnlyList<BoardEntry> rows { get; private set; } = [];

    /// <summary>Entries on the whole board.</summary>
    public long size { get; private set; }

    /// <summary>The page shown in the top view, from 1.</summary>
    public int page => Math.Max(1, _pageCursors.Count);

    /// <summary>A load is under way.</summary>
    public bool loading { get; private set; }

    /// <summary>The last load could not be answered (no connection, or the board could not be read).</summary>
    public bool failed { get; private set; }

    public bool canGoForward => view == BoardView.Top && _next is not null && !loading;

    public bool canGoBack => view == BoardView.Top && _pageCursors.Count > 1 && !loading;

    /// <summary>Raised on the main thread when rows, paging or the loading state change.</summary>
    public event Action? changed;

    /// <summary>The board's title: "1-4" for a level, e.g. "Any% Issue 1" for a marathon.</summary>
    public string title => Title(board);

    /// <summary>Shows the first page of the top.</summary>
    public void ShowTop()
    {
        view = BoardView.Top;
        _pageCursors.Clear();
        LoadPage(null);
    }

    /// <summary>Shows the next page of the top, when there is one.</summary>
    public void NextPage()
    {
        if (canGoForward)
        {
            LoadPage(_next);
        }
    }

    /// <summary>Shows the page before, when there is one.</summary>
    public void PreviousPage()
    {
        if (canGoBack)
        {
            _pageCursors.RemoveAt(_pageCursors.Count - 1);
            string? cursor = _pageCursors[^1];
            _pageCursors.RemoveAt(_pageCursors.Count - 1);
            LoadPage(cursor);
        }
    }

    /// <summary>Shows the player's entry with its neighbours (empty when the player has none).</summary>
    public void ShowAroundMe()
    {
        view = BoardView.AroundMe;
        Begin();
        _services.LoadAround(board, DefaultAround, answer =>
        {
            _next = null;
            Done(answer);
        });
    }

    /// <summary>The row is the player's own.</summary>
    public bool IsMine(BoardEntry entry) => entry.player == _services.playerId;

    /// <summary>
    /// Downloads a listed run to watch: its taps in physics steps, one list per attempt (a level run
    /// has one). Null when it could not be loaded.
    /// </summary>
    public void Watch(BoardEntry entry, Action<int[][]?> taps) =>
        _services.LoadRun(entry.run, run => taps(run is null ? null : [.. run.attempts.Select(a => a.taps)]));

    /// <summary>
    /// The value of a row as the screen shows it: points, or a marathon time as minutes, seconds and
    /// hundredths ("01:01.23"), cut from the stored whole milliseconds exactly.
    /// </summary>
    public string FormatValue(BoardEntry entry)
    {
        if (!board.StartsWith("sr", StringComparison.Ordinal))
        {
            return entry.value.ToString(CultureInfo.InvariantCulture);
        }

        long ms = Math.Max(0, entry.value);
        long minutes = ms / MillisecondsPerMinute;
        long seconds = ms / MillisecondsPerSecond % SecondsPerMinute;
        long hundredths = ms % MillisecondsPerSecond / MillisecondsPerHundredth;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}.{hundredths:00}");
    }

    /// <summary>The title of a board key.</summary>
    public static string Title(string board)
    {
        if (!board.StartsWith("sr", StringComparison.Ordinal))
        {
            return board.Replace('_', '-');
        }

        string rest = board[2..];
        bool any = rest.Contains('a', StringComparison.Ordinal);
        bool multiple = rest.Contains('m', StringComparison.Ordinal);
        string episode = rest.TrimEnd('a', 'm');
        return (any ? "Any% " : "100% ") + (multiple ? "Issues 1-" : "Issue ") + episode;
    }

    private void LoadPage(string? cursor)
    {
        Begin();
        _services.LoadBoard(board, cursor, pageSize, answer =>
        {
            if (answer is not null)
            {
                _pageCursors.Add(cursor);
                _next = answer.next;
            }

            Done(answer);
        });
    }

    private void Begin()
    {
        loading = true;
        failed = false;
        changed?.Invoke();
    }

    private void Done(BoardPage? answer)
    {
        loading = false;
        failed = answer is null;
        if (answer is not null)
        {
            rows = answer.entries;
            size = answer.size;
        }

        changed?.Invoke();
    }
}
