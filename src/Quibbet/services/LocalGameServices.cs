namespace Quibbet.Services;

/// <summary>
/// A local stand-in for the online service: always signed in, keeps each board's best value and
/// each achievement's best percentage for this run, and ranks the player first on every board it
/// has a value for. It also keeps the calls it received, in order, for diagnostics.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly Dictionary<string, long> _bestByBoard = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _achievements = new(StringComparer.Ordinal);
    private readonly List<string> _calls = [];

    /// <summary>The calls received, oldest first: "score KEY VALUE", "achievement ID PERCENT", "rank KEY".</summary>
    public IReadOnlyList<string> calls => _calls;

    public bool Authenticated => true;

    /// <summary>The best value reported on a board, if any.</summary>
    public long? Best(string board) => _bestByBoard.TryGetValue(board, out long v) ? v : null;

    /// <summary>The highest percentage reported for an achievement, if any.</summary>
    public float? Progress(string achievement) => _achievements.TryGetValue(achievement, out float v) ? v : null;

    public void ReportScore(long score, string board)
    {
        _calls.Add(FormattableString.Invariant($"score {board} {score}"));
        // Local boards keep the larger value; time boards (keys starting with "sr") keep the smaller.
        bool smallerIsBetter = board.StartsWith("sr", StringComparison.Ordinal);
        if (!_bestByBoard.TryGetValue(board, out long old) || (smallerIsBetter ? score < old : score > old))
        {
            _bestByBoard[board] = score;
        }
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
}
