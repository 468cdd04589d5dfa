using Quibbet.Services.Wire;

namespace Quibbet.Services;

/// <summary>
/// The local profile, used when no leaderboard server is set: always signed in, keeps each
/// board's best value and each achievement's best percentage for this run, ranks the player first
/// on every board it has a value for, and keeps the best level run of each board to watch. Its
/// answers come at once. It also keeps the calls it received, in order, for diagnostics.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Name shown for the player on the local boards.</summary>
    public const string LocalPlayerName = "You";

    private readonly Dictionary<string, long> _bestByBoard = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _achievements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long score, StoredRun run)> _runs = new(StringComparer.Ordinal);
    private readonly List<string> _calls = [];

    /// <summary>The calls received, oldest first: "score KEY VALUE", "achievement ID PERCENT", "rank KEY".</summary>
    public IReadOnlyList<string> calls => _calls;

    public bool Authenticated => true;

    public string playerName => LocalPlayerName;

    public long playerId => 0;

    public bool needsDisplayName => false;

    /// <summary>The best value reported on a board, if any.</summary>
    public long? Best(string board) => _bestByBoard.TryGetValue(board, out long v) ? v : null;

    /// <summary>The highest percentage reported for an achievement, if any.</summary>
    public float? Progress(string achievement) => _achievements.TryGetValue(achievement, out float v) ? v : null;

    public void SignIn(string? displayName, Action<bool> done) => done(true);

    public void SignOut()
    {
    }

    public bool ReportScore(long score, string board)
    {
        _calls.Add(FormattableString.Invariant($"score {board} {score}"));
        // Local boards keep the larger value; time boards (keys starting with "sr") keep the smaller.
        bool smallerIsBetter = board.StartsWith("sr", StringComparison.Ordinal);
        if (!_bestByBoard.TryGetValue(board, out long old) || (smallerIsBetter ? score < old : score > old))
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
        if (!_bestByBoard.TryGetValue(board, out long top))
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

    /// <summary>The local board: the player alone, when it has a value there.</summary>
    private BoardPage Page(string board, bool withEntry)
    {
        if (!withEntry || !_bestByBoard.TryGetValue(board, out long best))
        {
            return new BoardPage(board, _bestByBoard.ContainsKey(board) ? 1 : 0, [], null);
        }

        long run = _runs.TryGetValue(board, out var r) ? r.run.run : 0;
        return new BoardPage(board, 1, [new BoardEntry(1, 0, LocalPlayerName, best, run)], null);
    }
}
