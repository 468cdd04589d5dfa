using System.Globalization;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services.Wire;

namespace Quibbet.Services;

/// <summary>
/// The leaderboards and achievements front, on the game manager's object: it turns the progress
/// record into board scores, runs and achievement progress and hands them to the game service
/// (<see cref="services"/>: the local profile, or our leaderboard server when one is set), and
/// delivers the service's answers on the main thread once a frame.
/// </summary>
public class GameCenter : Behaviour
{
    /// <summary>Shown when a sign-in could not be started.</summary>
    public const string LoginFailedText = "Login failed to initiate.\n\nPlease check your internet connection or try again later.";

    /// <summary>Logged when the menu's opening sign-in finds a new player on a server without a display name.</summary>
    public const string WaitsForNameLine = "Not signed in yet: the leaderboard server needs a display name, asked for when the boards are opened.";

    /// <summary>Format of a level board's key: episode and level.</summary>
    public const string LevelBoardFormat = "{0}_{1}";

    /// <summary>Achievement progress counts in percent of its completion value.</summary>
    public const float Percent = 100f;

    /// <summary>Fastest time below which "It's a blur" is earned, in seconds.</summary>
    public const float BlurTime = 1f;

    /// <summary>Levels above this number are bonus levels.</summary>
    public const int RegularLevels = Data.RegularLevelCount;

    [ThreadStatic]
    private static Func<IGameServices>? _servicesFactory;

    /// <summary>The game service; the local profile unless <see cref="UseServices"/> named another before the game started.</summary>
    public IGameServices services = _servicesFactory?.Invoke() ?? new LocalGameServices(static () => Storage.GameData);

    /// <summary>
    /// Asked for a display name when a first sign-in to a server needs one; the menu's prompt calls
    /// <see cref="Authenticate(string, Action?)"/> with the name the player typed. Without a prompt
    /// that sign-in fails.
    /// </summary>
    public Action? displayNamePrompt;

    private readonly Dictionary<string, float> _completionValues = new(StringComparer.Ordinal);

    // Achievements the service reported complete at the last sign-in: not reported again.
    private readonly HashSet<string> _completedAchievements = new(StringComparer.Ordinal);

    private Action? _afterAuthDelegate;

    // The run that just finished, taken at the finish and sent once the owed save is written.
    private LevelRunSubmission? _capturedRun;

    private static Data data => Storage.GameData;

    /// <summary>Makes the games started later on this thread use the services <paramref name="factory"/> builds (null: the local profile).</summary>
    public static void UseServices(Func<IGameServices>? factory) => _servicesFactory = factory;

    /// <summary>The local player is signed in.</summary>
    public bool Authenticated => services.Authenticated;

    /// <summary>The value at which an achievement is complete: the one set here, else the catalogue's.</summary>
    public float CompletionValue(string id) =>
        _completionValues.TryGetValue(id, out float v) ? v : AchievementCatalog.Find(id)?.completionValue ?? 1f;

    /// <summary>Sets the value at which an achievement is complete.</summary>
    public void SetCompletionValue(string id, float value) => _completionValues[id] = value;

    /// <summary>The key of a level's board, e.g. "2_14".</summary>
    public static string LevelBoardId(LevelData level) =>
        string.Format(CultureInfo.InvariantCulture, LevelBoardFormat, level.episode, level.number);

    /// <summary>The key of a marathon's board: "sr", the episode, "a" for any key, "m" for several episodes.</summary>
    public static string MarathonLeaderBoardId(MarathonData marathon) =>
        "sr" + marathon.episode.ToString(CultureInfo.InvariantCulture) + (marathon.AnyKey ? "a" : "") + (marathon.MultipleEpisodes ? "m" : "");

    /// <summary>A marathon's time in whole milliseconds.</summary>
    public static long MarathonMilliseconds(MarathonData marathon) => (long)(marathon.fastestTime * LeaderboardRank.MillisecondsPerSecond);

    /// <summary>The physics step of a moment of level time (a tap at step n comes at n × 0.02 s).</summary>
    public static int Steps(float levelTime) => (int)MathF.Round(levelTime / DataManager.FixedDeltaTime);

    /// <summary>The steps of recorded taps, in order.</summary>
    public static int[] TapSteps(List<TapTime>? taps)
    {
        if (taps is null)
        {
            return [];
        }

        var steps = new int[taps.Count];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = Steps(taps[i].Time);
        }

        return steps;
    }

    /// <summary>
    /// Sends the level's best score, and the run just finished with its taps for the server to
    /// replay (runs with assist options on are kept off the shared boards: they play another game).
    /// </summary>
    public void SubmitScore(LevelData level)
    {
        ReportScore(level.bestScore, LevelBoardId(level));
        // The run is sent once; a later submission of the same score (before a rank query) sends only the score.
        var run = _capturedRun is { } captured && captured.level == LevelBoardId(level) ? captured : null;
        _capturedRun = null;
        if (services.Authenticated && run is not null)
        {
            services.SubmitRun(run);
        }
    }

    /// <summary>Takes the run that just finished <paramref name="level"/>, to be sent with the level's score after the save.</summary>
    public void CaptureFinishedRun(LevelData level) => _capturedRun = FinishedRun(level);

    public void SubmitScore(MarathonData marathon)
    {
        long ms = MarathonMilliseconds(marathon);
        Log.Info($"Fastest Time Formatted: {DataManager.FormatTime(marathon.fastestTime, DataManager.timeType.min)}\nSubmitted Time Score: {ms}");
        ReportScore(ms, MarathonLeaderBoardId(marathon));
        if (services.Authenticated && DataManager.script is { } manager && manager.marathonAttempts.Count > 0 && !Storage.GameSettings.UsingAssist)
        {
            long runMs = (long)(manager.marathonTime * LeaderboardRank.MillisecondsPerSecond);
            services.SubmitRun(new MarathonRunSubmission(Guid.NewGuid().ToString("D"), MarathonLeaderBoardId(marathon), [.. manager.marathonAttempts], runMs));
        }
    }

    /// <summary>The attempt of <paramref name="level"/> that is finishing, as a run to submit; null when there is none to send.</summary>
    public static LevelRunSubmission? FinishedRun(LevelData level)
    {
        var m = DataManager.script;
        if (m is null || m.currentLevel != level || m.replayMode)
        {
            return null;
        }

        if (Storage.GameSettings.UsingAssist)
        {
            Log.Info("Runs with assist options on are kept on this device only.");
            return null;
        }

        string scene = LevelBoardId(level);
        string version = LevelVersion.Of(LevelInfo.contentRoot, scene) ?? "";
        return new LevelRunSubmission(Guid.NewGuid().ToString("D"), scene, version, TapSteps(m._currentLevelTaps), m.finishedTime, m.levelKeys, m.score);
    }

    /// <summary>Sends a score when signed in.</summary>
    public void ReportScore(long score, string leaderboardId)
    {
        if (!services.Authenticated)
        {
            return;
        }

        if (services.ReportScore(score, leaderboardId))
        {
            Log.Info($"Reported score of {score} on {leaderboardId} successfully.");
        }
    }

    /// <summary>Submits the level's score, then loads its board's rank (larger is better).</summary>
    public void GetLeaderboardRank(LevelData level, Action<LeaderboardRank?> callback)
    {
        SubmitScore(level);
        GetLeaderboardRank(LevelBoardId(level), level.bestScore, callback, true);
    }

    /// <summary>Submits the marathon's time, then loads its board's rank (smaller is better).</summary>
    public void GetLeaderboardRank(MarathonData marathon, Action<LeaderboardRank?> callback)
    {
        SubmitScore(marathon);
        GetLeaderboardRank(MarathonLeaderBoardId(marathon), MarathonMilliseconds(marathon), callback, false);
    }

    /// <summary>Loads a rank; without a signed-in player the callback gets nothing at once.</summary>
    public void GetLeaderboardRank(string id, long userTopScore, Action<LeaderboardRank?> callback, bool largerIsBetter)
    {
        if (!services.Authenticated)
        {
            callback(null);
            return;
        }

        services.LoadRank(id, userTopScore, largerIsBetter, rank =>
        {
            if (rank is null)
            {
                Log.Info("No scores were loaded.");
            }

            callback(rank);
        });
    }

    /// <summary>Sends an achievement's progress as a percentage of its completion value, unless it was already complete at sign-in.</summary>
    public void SubmitAchievement(string id, float value)
    {
        if (services.Authenticated && !_completedAchievements.Contains(id))
        {
            services.ReportProgress(id, GetPercentage(id, value));
        }
    }

    /// <summary>The percentage of its completion value that <paramref name="value"/> is.</summary>
    public float GetPercentage(string id, float value) => value / CompletionValue(id) * Percent;

    /// <summary>The value completes the achievement.</summary>
    public bool IsAchievementComplete(string id, float value) => GetPercentage(id, value) >= Percent;

    /// <summary>Sends 1 only when 1 completes the achievement; nothing for false.</summary>
    public void UpdateIfComplete(string id, bool value)
    {
        if (value && IsAchievementComplete(id, 1f))
        {
            SubmitAchievement(id, 1f);
        }
    }

    /// <summary>The achievement was complete at the last sign-in.</summary>
    public bool IsAchievementUnlocked(string id) => _completedAchievements.Contains(id);

    /// <summary>Every achievement group, in the order the game sends them after a sign-in.</summary>
    public void SubmitAllAchievements()
    {
        ReportBonusAchievements();
        ReportOver10KAchievement();
        ReportDistanceAchievements();
        ReportItsABlurAchievement();
        ReportElectrocutedAchievement();
        ReportEpisode1Achievements();
        ReportEpisode2Achievements();
        ReportEpisode3Achievements();
        ReportMarathonAchievements();
    }

    /// <summary>Signs in with the service; a first sign-in to a server asks for a display name through <see cref="displayNamePrompt"/>.</summary>
    public void Authenticate() => SignIn(null);

    /// <summary>
    /// The sign-in the menu makes as it opens, with what the service already knows: the local
    /// profile answers at once; a server signs a known player back in. A new player on a server,
    /// who has chosen no display name yet, stays signed out quietly (no prompt, no error, the
    /// choice kept): the boards screen asks for the name when the player opens it.
    /// </summary>
    public void AuthenticateAtStart() => SignIn(null, atStart: true);

    /// <summary>Stores <paramref name="afterAuth"/>, then signs in; after a success the stored action runs.</summary>
    public void Authenticate(Action afterAuth)
    {
        _afterAuthDelegate = afterAuth;
        SignIn(null);
    }

    /// <summary>Signs in a new player under <paramref name="displayName"/> (the answer to the display-name prompt).</summary>
    public void Authenticate(string displayName, Action? afterAuth = null)
    {
        _afterAuthDelegate = afterAuth ?? _afterAuthDelegate;
        SignIn(displayName);
    }

    /// <summary>Signs out of the service.</summary>
    public void SignOut()
    {
        if (services.Authenticated)
        {
            services.SignOut();
        }
    }

    /// <summary>Delivers the service's answers on the main thread.</summary>
    protected override void Update() => services.Pump();

    private void SignIn(string? displayName, bool atStart = false) => services.SignIn(displayName, ok =>
    {
        var after = _afterAuthDelegate;
        _afterAuthDelegate = null;
        if (ok)
        {
            Log.Info($"Authenticated user: {services.playerName}.\nChecking achievements.");
            services.LoadAchievements(list =>
            {
                if (list is { Length: > 0 })
                {
                    foreach (var a in list)
                    {
                        if (a.completed)
                        {
                            _completedAchievements.Add(a.id);
                        }
                    }
                }

                SubmitAllAchievements();
            });
            UI.MainMenu.AuthenticationAnswered(true, null);
            after?.Invoke();
            return;
        }

        if (atStart && services.needsDisplayName)
        {
            _afterAuthDelegate = after;
            Log.Info(WaitsForNameLine);
            UI.MainMenu.script?.UpdateGooglePlayButton(false);
            return;
        }

        Log.Info("Failed to authenticate.");
        if (services.needsDisplayName && displayNamePrompt is { } prompt)
        {
            _afterAuthDelegate = after;
            prompt();
            return;
        }

        UI.MainMenu.AuthenticationAnswered(false, LoginFailedText);
        if (after is not null)
        {
            Log.Info("Couldn't callback because authentication failed.");
        }
    });

    public void ReportElectrocutedAchievement() => SubmitAchievement("Ach05", data.TotalTimesElectrocuted() > 0 ? 1f : 0f);

    /// <summary>"It's a blur": sent only once a level was finished in under a second.</summary>
    public void ReportItsABlurAchievement()
    {
        if (data.FastestTime() is float fastest && fastest < BlurTime)
        {
            SubmitAchievement("Ach06", 1f);
        }
    }

    public void ReportOver10KAchievement() => SubmitAchievement("Ach16", data.HighestScore());

    public void ReportEpisode1Achievements() => ReportEpisodeAchievements(1, "Ach01", "Ach02", "Ach18");

    public void ReportEpisode2Achievements() => ReportEpisodeAchievements(2, "Ach03", "Ach04", "Ach19");

    public void ReportEpisode3Achievements() => ReportEpisodeAchievements(3, "Ach20", "Ach21", "Ach22");

    /// <summary>An episode's progress, regular-level keys and combined score.</summary>
    public void ReportEpisodeAchievements(int episode, string progressId, string keysId, string scoreId)
    {
        SubmitAchievement(progressId, data.EpisodeProgress(episode));
        SubmitAchievement(keysId, data.TotalKeysForEpisode(episode));
        SubmitAchievement(scoreId, data.CombinedEpisodeScore(episode));
    }

    public void ReportBonusAchievements()
    {
        var manager = DataManager.script;
        SubmitAchievement("Ach14", manager?.MostBonusKeys() ?? 0);
        SubmitAchievement("Ach17", manager?.MostBonusLevelsComplete() ?? 0);
    }

    public void ReportDistanceAchievements()
    {
        float distance = data.TotalFeetTraveled();
        SubmitAchievement("Ach10", distance);
        SubmitAchievement("Ach11", distance);
    }

    public void ReportMarathonAchievements()
    {
        SubmitAchievement("Ach23", data.CompletedMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach24", data.CompletedThreeKeyMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach25", data.CompletedMultipleMarathons() > 0 ? 1f : 0f);
        SubmitAchievement("Ach26", data.GoldMedals() > 0 ? 1f : 0f);
    }
}
