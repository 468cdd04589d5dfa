namespace Quibbet.Services;

/// <summary>
/// The online game service behind <see cref="GameCenter"/>: sign-in state, score boards and
/// achievements. The desktop game uses a local profile; a leaderboard server can take its place.
/// </summary>
public interface IGameServices
{
    /// <summary>The local player is signed in.</summary>
    bool Authenticated { get; }

    /// <summary>Sends a score to the board with that key.</summary>
    void ReportScore(long score, string board);

    /// <summary>Sends an achievement's progress as a percentage (may exceed 100).</summary>
    void ReportProgress(string achievement, float percent);

    /// <summary>
    /// Loads the board's best value and the player's rank on it and answers through
    /// <paramref name="answer"/>, with null when nothing could be loaded.
    /// </summary>
    void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer);
}
