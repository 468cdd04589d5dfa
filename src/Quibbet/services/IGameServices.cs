using Quibbet.Services.Wire;

namespace Quibbet.Services;

/// <summary>
/// The online game service behind <see cref="GameCenter"/>: sign-in, score boards and
/// achievements. Two live here: the local profile (<see cref="LocalGameServices"/>, used when no
/// server is set) and our leaderboard server (<see cref="ServerGameServices"/>). Answers arrive on
/// the main thread, from <see cref="Pump"/>, which the game calls once a frame.
/// </summary>
public interface IGameServices
{
    /// <summary>The local player is signed in.</summary>
    bool Authenticated { get; }

    /// <summary>The player's display name, empty before sign-in.</summary>
    string playerName { get; }

    /// <summary>The player's id on the boards (0 on the local profile and before sign-in).</summary>
    long playerId { get; }

    /// <summary>
    /// Signs in; a first sign-in to a server needs <paramref name="displayName"/> (with none it
    /// fails and <see cref="needsDisplayName"/> turns true). Answers success.
    /// </summary>
    void SignIn(string? displayName, Action<bool> done);

    /// <summary>A sign-in failed only because no display name was given for a new player.</summary>
    bool needsDisplayName { get; }

    void SignOut();

    /// <summary>
    /// Sends a bare score to the board with that key; answers whether it was taken (the local
    /// profile keeps it; a server ranks only the runs it replayed, see <see cref="SubmitRun(LevelRunSubmission)"/>).
    /// </summary>
    bool ReportScore(long score, string board);

    /// <summary>Sends a finished level run, with its taps, for the server to replay and rank.</summary>
    void SubmitRun(LevelRunSubmission run);

    /// <summary>Sends a finished marathon with every attempt's taps.</summary>
    void SubmitRun(MarathonRunSubmission run);

    /// <summary>Sends an achievement's progress as a percentage (may exceed 100).</summary>
    void ReportProgress(string achievement, float percent);

    /// <summary>
    /// Loads the board's best value and the player's rank on it and answers through
    /// <paramref name="answer"/>, with null when nothing could be loaded.
    /// </summary>
    void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer);

    /// <summary>A page of a board from the top (or after <paramref name="cursor"/>); null when it could not be loaded.</summary>
    void LoadBoard(string board, string? cursor, int count, Action<BoardPage?> answer);

    /// <summary>The player's entry with <paramref name="count"/> entries on each side; null when it could not be loaded.</summary>
    void LoadAround(string board, int count, Action<BoardPage?> answer);

    /// <summary>The player's achievements with their progress; null when they could not be loaded.</summary>
    void LoadAchievements(Action<AchievementState[]?> answer);

    /// <summary>A listed run's attempts with their taps, to watch; null when it could not be loaded.</summary>
    void LoadRun(long run, Action<StoredRun?> answer);

    /// <summary>Delivers the answers that have arrived and sends what waits; called once a frame on the main thread.</summary>
    void Pump();
}
