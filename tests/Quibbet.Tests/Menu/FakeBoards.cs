using System.Globalization;
using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Tests.Menu;

/// <summary>
/// A leaderboard service with boards set by the test: pages follow a cursor of the next index,
/// the player's neighbourhood is cut around the entry with its id, and runs answer their taps.
/// A board set to null answers nothing (no connection). Optionally a new player must give a name.
/// </summary>
public sealed class FakeBoards : IGameServices
{
    public const long Me = 7;

    public Dictionary<string, BoardEntry[]?> boards { get; } = new(StringComparer.Ordinal);

    public Dictionary<long, int[]> runs { get; } = [];

    public AchievementState[]? achievements { get; set; } = [];

    /// <summary>The service has no player yet and wants a display name before it signs in.</summary>
    public bool wantsName { get; set; }

    public List<string?> signIns { get; } = [];

    public bool Authenticated { get; private set; } = true;

    public string playerName { get; private set; } = "Me";

    public long playerId => Me;

    public bool needsDisplayName { get; private set; }

    public FakeBoards NewPlayer()
    {
        wantsName = true;
        Authenticated = false;
        return this;
    }

    /// <summary>A known player who is not signed in yet: a sign-in without a name succeeds.</summary>
    public FakeBoards SignedOut()
    {
        Authenticated = false;
        return this;
    }

    public void SignIn(string? displayName, Action<bool> done)
    {
        signIns.Add(displayName);
        needsDisplayName = wantsName && displayName is null;
        Authenticated = !needsDisplayName;
        if (displayName is not null)
        {
            playerName = displayName;
        }

        done(Authenticated);
    }

    public void SignOut() => Authenticated = false;

    public bool ReportScore(long score, string board) => true;

    public void SubmitRun(LevelRunSubmission run)
    {
    }

    public void SubmitRun(MarathonRunSubmission run)
    {
    }

    public void ReportProgress(string achievement, float percent)
    {
    }

    public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer) => answer(null);

    public void LoadBoard(string board, string? cursor, int count, Action<BoardPage?> answer)
    {
        if (!boards.TryGetValue(board, out var all) || all is null)
        {
            answer(all is null && boards.ContainsKey(board) ? null : new BoardPage(board, 0, [], null));
            return;
        }

        int from = cursor is null ? 0 : int.Parse(cursor, CultureInfo.InvariantCulture);
        var page = all.Skip(from).Take(count).ToArray();
        string? next = from + count < all.Length ? (from + count).ToString(CultureInfo.InvariantCulture) : null;
        answer(new BoardPage(board, all.Length, page, next));
    }

    public void LoadAround(string board, int count, Action<BoardPage?> answer)
    {
        if (!boards.TryGetValue(board, out var all) || all is null)
        {
            answer(all is null && boards.ContainsKey(board) ? null : new BoardPage(board, 0, [], null));
            return;
        }

        int at = Array.FindIndex(all, e => e.player == Me);
        answer(new BoardPage(board, all.Length, at < 0 ? [] : [.. all.Skip(Math.Max(0, at - count)).Take((2 * count) + 1)], null));
    }

    public void LoadAchievements(Action<AchievementState[]?> answer) => answer(achievements);

    public void LoadRun(long run, Action<StoredRun?> answer) =>
        answer(runs.TryGetValue(run, out var taps) ? new StoredRun(run, "1_1", 1, [new MarathonAttempt("1_1", "v", taps, 0)]) : null);

    public void Pump()
    {
    }

    /// <summary>A board of <paramref name="count"/> entries, ranked from 1, values falling from <paramref name="best"/>; the player's at <paramref name="mine"/> (a rank) when given.</summary>
    public static BoardEntry[] Board(int count, long best, int? mine = null, long step = -10) =>
        [.. Enumerable.Range(1, count).Select(r => new BoardEntry(r, r == mine ? Me : 100 + r, r == mine ? "Me" : "P" + r.ToString(CultureInfo.InvariantCulture), best + ((r - 1) * step), 1000 + r))];
}
