using Quibbet.Services;
using Quibbet.Services.Wire;

namespace Quibbet.Tests;

/// <summary>
/// The local profile for tests that watch sign-in: it counts the sign-ins asked of it and, when
/// <see cref="holdSignIn"/> is set, keeps each one waiting until the test calls <see cref="Answer"/>.
/// </summary>
public sealed class ScriptedServices : IGameServices
{
    private readonly LocalGameServices _local = new();
    private Action<bool>? _pending;
    private bool? _held;

    public int signIns;

    /// <summary>Sign-ins wait for <see cref="Answer"/> instead of succeeding at once.</summary>
    public bool holdSignIn;

    public bool Authenticated => _held ?? _local.Authenticated;

    public string playerName => _local.playerName;

    public long playerId => _local.playerId;

    public bool needsDisplayName => _local.needsDisplayName;

    public void SignIn(string? displayName, Action<bool> done)
    {
        signIns++;
        if (holdSignIn)
        {
            _pending = done;
            return;
        }

        _local.SignIn(displayName, done);
    }

    /// <summary>Answers the waiting sign-in.</summary>
    public void Answer(bool ok)
    {
        _held = ok;
        var done = _pending;
        _pending = null;
        done?.Invoke(ok);
    }

    public void SignOut()
    {
        _held = false;
        _local.SignOut();
    }

    public bool ReportScore(long score, string board) => _local.ReportScore(score, board);

    public void SubmitRun(LevelRunSubmission run) => _local.SubmitRun(run);

    public void SubmitRun(MarathonRunSubmission run) => _local.SubmitRun(run);

    public void ReportProgress(string achievement, float percent) => _local.ReportProgress(achievement, percent);

    public void LoadRank(string board, long userScore, bool largerIsBetter, Action<LeaderboardRank?> answer) => _local.LoadRank(board, userScore, largerIsBetter, answer);

    public void LoadBoard(string board, string? cursor, int count, Action<BoardPage?> answer) => _local.LoadBoard(board, cursor, count, answer);

    public void LoadAround(string board, int count, Action<BoardPage?> answer) => _local.LoadAround(board, count, answer);

    public void LoadAchievements(Action<AchievementState[]?> answer) => _local.LoadAchievements(answer);

    public void LoadRun(long run, Action<StoredRun?> answer) => _local.LoadRun(run, answer);

    public void Pump() => _local.Pump();
}
