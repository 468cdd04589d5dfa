using Quibbet.Progress;
using Quibbet.Services.Wire;

namespace Quibbet.Services;

/// <summary>
/// The local profile, used when no leaderboard server is set: always signed in, its boards hold
/// this player's runs alone. A board's value is the better of what was reported this run and the
/// best the progress record keeps from earlier runs (a finished level's best score, a finished
/// marathon's fastest time), so the player ranks first on every board they have a value on, from
/// the first menu on. It keeps each achievement's best percentage for this run and the best level
/// run of each board to watch. Its answers come at once. It also keeps the calls it received, in
/// order, for diagnostics.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Name shown for the player on the local boards.</summary>
    public const string LocalPlayerName = "You";

    /// <summary>Board keys of marathon times start with this; smaller values are better on them.</summary>
    public const string TimeBoardPrefix = "sr";

    // The progress record whose bests the boards start from; none: the boards start empty.
    private readonly Func<Data?>? _record;

    private readonly Dictionary<string, long> _bestByBoard = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long score, StoredRun run)> _runs = new(StringComparer.Ordinal);
    private readonly List<string> _calls = [];

    /// <summary>The calls received, oldest first: "score KEY VALUE", "achievement ID PERCENT", "rank KEY".</summary>
    public IReadOnlyList<string> calls => _calls;

    /// <summary>A local profile whose boards start from the bests of the record <paramref name="record"/> answers (none: empty boards).</summary>
    public LocalGameServices(Func<Data?>? record = null)
    {
        _record = record;
    }

    public bool Authenticated => true;

    public string playerName => LocalPlayerName;

    public long playerId => 0;

    public bool needsDisplayName => false;

    /// <summary>The board's value: the better of the best reported this run and the record's best; none when neither has one.</summary>
    public long? Best(string board)
    {
        long? reported = _bestByBoard.TryGetValue(board, out long v) ? v : null;
        long? kept = RecordBest(board);
        if (reported is not { } r)
        {
            return kept;
        }

        return kept is { } k && Better(board, k, r) ? k : r;
    }

    /// <summary>The highest percentage reported for an achievement, if any.</summary>
    public float? Progress(string achievement) => _achievements.TryGetValue(achievement, out float v) ? v : null;

    public void SignIn(string? displayName, Action<bool> done) => done(true);

    public void SignOut()
    {
    }

    public bool ReportScore(long score, string board)
    {
        _calls.Add(FormattableString.Invariant($"score {board} {score}"));
        if (!_bestByBoard.TryGetValue(board, out long old) || Better(board, score, old))
        {
            _bestByBoard[board] = score;
        }

        return true;
    }

    /// <summary>Keeps the run to watch when it is the board's best score so far (its score is reported through <see cref="ReportScore"/>).</summary>
    public void SubmitRun(LevelRunSubmission run)
    {
        if (!_runs.TryGetValue(run.level, out var old) || run.score > old.score)
        {
            _runs[run.level] = (run.score, new StoredRun(_runs.Count + 1, run.level, 0, [new MarathonAttempt(run.level, run.version, run.taps, 0)]));
        }
    }

    public void SubmitRun(MarathonRunSubmission run)
    {
    }

    public void ReportProgress(string achievement, float percent)
    {
        _calls.Add(FormattableString.Invariant($"achievement {achievement} {percent}"));
        if (!_achievements.TryGetValue(achievement, out float old) || percent > old)
        {
            _achievements[achievement] = percent;
        }
    }

    public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer)
    {
        _calls.Add($"rank {board}");
        if (Best(board) is not { } top)
        {
            answer(null);
            return;
        }

        answer(new LeaderboardRank(1, userScore, top, largerIsBetter));
    }

    public void LoadBoard(string board, string? cursor, int count, Action<BoardPage?> answer) => answer(Page(board, cursor is null && count > 0));

    public void LoadAround(string board, int count, Action<BoardPage?> answer) => answer(Page(board, true));

    public void LoadAchievements(Action<AchievementState[]?> answer) =>
        answer([.. _achievements.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => new AchievementState(a.Key, a.Value, a.Value >= GameCenter.Percent))]);

    public void LoadRun(long run, Action<StoredRun?> answer) => answer(_runs.Values.Select(r => r.run).FirstOrDefault(r => r.run == run));

    public void Pump()
    {
    }

    /// <summary>Whether <paramref name="value"/> beats <paramref name="other"/> on the board: larger scores, smaller times.</summary>
    private static bool Better(string board, long value, long other) =>
        board.StartsWith(TimeBoardPrefix, StringComparison.Ordinal) ? value < other : value > other;

    /// <summary>The record's best for the board: a finished level's best score or a finished marathon's fastest time in milliseconds.</summary>
    private long? RecordBest(string board)
    {
        if (_record?.Invoke() is not { } data)
        {
            return null;
        }

        if (board.StartsWith(TimeBoardPrefix, StringComparison.Ordinal))
        {
            foreach (var marathon in data.marathons)
            {
                if (marathon.timesCompleted > 0 && marathon.fastestTime > 0f && GameCenter.MarathonLeaderBoardId(marathon) == board)
                {
                    return GameCenter.MarathonMilliseconds(marathon);
                }
            }

            return null;
        }

        foreach (var level in data.levels)
        {
            if (level.completed && level.bestScore > 0 && GameCenter.LevelBoardId(level) == board)
            {
                return level.bestScore;
            }
        }

        return null;
    }

    /// <summary>The local board: the player alone, when it has a value there.</summary>
    private BoardPage Page(string board, bool withEntry)
    {
        long? value = Best(board);
        if (!withEntry || value is not { } best)
        {
            return new BoardPage(board, value is null ? 0 : 1, [], null);
        }

        long run = _runs.TryGetValue(board, out var r) ? r.run.run : 0;
        return new BoardPage(board, 1, [new BoardEntry(1, 0, LocalPlayerName, best, run)], null);
    }
}
