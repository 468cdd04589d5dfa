using System.Globalization;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.UI;

/// <summary>
/// The level modal, the marathon modal and the statistics pages they open: their contents are
/// read from the progress record when they open or change view; starting a marathon saves the
/// record and closes the iris before the game manager takes over.
/// </summary>
public partial class MainMenu
{
    /// <summary>The text shared with a level's best score: the score, episode and level.</summary>
    public const string LevelShareTextFormat = "Check out my score of {0} on Level {1}-{2} in Quibbet! ";

    /// <summary>A rank line while no game service is signed in.</summary>
    public const string NotSignedInRank = "Sign in to see your rank";

    /// <summary>A rank line for a marathon never finished.</summary>
    public const string NoTimeRank = "No time yet";

    /// <summary>A rank line while the rank loads, and when it could not be loaded.</summary>
    public const string LoadingRank = "Rank: ...";

    public const string NoRank = "Rank: -";

    /// <summary>A rank line with the player's place on the board.</summary>
    public const string RankFormat = "Rank #{0:n0}";

    /// <summary>The modal is for the marathon over episodes 1 to the selected one (true) or that episode alone.</summary>
    public bool marathonMultiple;

    /// <summary>The any-key view of the marathon modal is shown (true) or the three-key view.</summary>
    public bool marathonAny = true;

    /// <summary>What the level modal shows.</summary>
    public LevelModalInfo levelModal { get; private set; } = new();

    /// <summary>What the marathon modal shows.</summary>
    public MarathonModalInfo marathonModal { get; private set; } = new();

    /// <summary>What the statistics pages show, as of the last time they were filled.</summary>
    public StatisticsInfo statistics { get; private set; } = new();

    /// <summary>The rank lines of the marathon statistics, by marathon entry.</summary>
    public Dictionary<MarathonData, string> marathonRanks { get; } = [];

    /// <summary>Counts the changes of <see cref="marathonRanks"/> (a rank arrives after the page opened).</summary>
    public int marathonRanksVersion { get; private set; }

    /// <summary>The back control's caption of the overall statistics: the level on deck.</summary>
    public string overallModalBackButtonText { get; private set; } = "";

    public bool levelModalShown => anim is not null && anim.GetBool(ShowLevelModal);

    public bool marathonModalShown => anim is not null && anim.GetBool(ShowMarathonModal);

    public bool overallStatsShown => anim is not null && anim.GetBool(ShowOverallStats);

    public bool marathonStatsShown => anim is not null && anim.GetBool(ShowOverallMarathonStats);

    /// <summary>Whether the level modal's screen exists (a slot's tap opens it rather than playing at once).</summary>
    public static bool HasLevelModal => true;

    /// <summary>Whether the marathon modal's screen exists (the marathon slots are shown).</summary>
    public static bool HasMarathonModal => true;

    /// <summary>Opens the level modal on <paramref name="level"/> of the selected episode.</summary>
    public void OpenModal(int level, bool replay = false)
    {
        _ = replay; // the modal offers the replay itself
        levelOnDeck = Math.Clamp(level, 1, Data.LevelsPerEpisode);
        SetStats();
        anim?.SetBool(ShowLevelModal, true);
        Sound(MenuSounds.LevelOpen);
    }

    /// <summary>Steps the open level modal to the previous level of its section, when there is one.</summary>
    public void OpenPreviousLevelModal()
    {
        if (levelModal.canPrevious)
        {
            anim?.SetTrigger(RefreshLevelModal);
            OpenModal(levelOnDeck - 1);
        }
    }

    /// <summary>Steps the open level modal to the next level of its section, when it is open.</summary>
    public void OpenNextLevelModal()
    {
        if (levelModal.canNext)
        {
            anim?.SetTrigger(RefreshLevelModal);
            OpenModal(levelOnDeck + 1);
        }
    }

    /// <summary>Closes the level or the marathon modal.</summary>
    public void CloseModal()
    {
        anim?.SetBool(ShowLevelModal, false);
        anim?.SetBool(ShowMarathonModal, false);
        Sound(MenuSounds.Back);
    }

    /// <summary>The back key closes the top statistics page or modal; answers whether one was open.</summary>
    public bool CloseTopModal()
    {
        if (marathonStatsShown)
        {
            CloseOverallMarathonStatsModal();
        }
        else if (overallStatsShown)
        {
            CloseOverallStatsModal();
        }
        else if (levelModalShown || marathonModalShown)
        {
            CloseModal();
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>The progress entry of the level on deck.</summary>
    public LevelData? GetModalLevel() => data.LevelByEpisodeAndLevel(_selectedEpisode, levelOnDeck);

    /// <summary>Fills the level modal and the overall statistics for the level on deck.</summary>
    public void SetStats()
    {
        levelModal = LevelModalInfo.For(data, _selectedEpisode, levelOnDeck, inBonus);
        overallModalBackButtonText = levelModal.number;
        statistics = StatisticsInfo.For(data);
    }

    /// <summary>The text shared with a level's best score.</summary>
    public static string LevelShareText(LevelData level) =>
        string.Format(CultureInfo.InvariantCulture, LevelShareTextFormat, level.bestScore, level.episode, level.number);

    /// <summary>The text shared with a marathon's fastest time.</summary>
    public static string MarathonShareText(MarathonData record) =>
        "Check out my time of " + DataManager.FormatTime(record.fastestTime, DataManager.timeType.min) + " on Speedrun " + record.Title + " in Quibbet! ";

    /// <summary>
    /// Shares the best score of the level on deck: the share card with its keys, score and time,
    /// the picture named after the level, and the share panel with the text. Ignored for a level
    /// never finished (the modal's control takes no input then) and while a share is under way.
    /// </summary>
    public void ShareLevel()
    {
        if (GetModalLevel() is not { completed: true } level || DataManager.script is not { _sharing: false } manager)
        {
            return;
        }

        var getter = DataManager.dataGetter;
        getter?.UpdateShareKeys(Math.Clamp(level.maxKeysCollected, 0, LevelModalInfo.KeyIcons));
        getter?.SetLevelShareInfo(level, level.bestScore, level.bestScoreTime, 0f, 0);
        manager.SetScreenshot(_selectedEpisode, levelOnDeck);
        manager.Share(LevelShareText(level));
        Sound(MenuSounds.Generic);
    }

    /// <summary>
    /// Shares the fastest time of the marathon variant the modal shows: the share card with its
    /// medal and time (no fastest-time line), the picture named after the marathon, and the share
    /// panel with the text. Ignored for a variant never finished and while a share is under way.
    /// </summary>
    public void ShareMarathon()
    {
        if (GetMarathon() is not { timesCompleted: > 0 } record || DataManager.script is not { _sharing: false } manager)
        {
            return;
        }

        DataManager.dataGetter?.SetMarathonShareInfo(record, MarathonModalInfo.MedalOf(record), record.fastestTime, 0f);
        manager.SetScreenshot(record);
        manager.Share(MarathonShareText(record));
        Sound(MenuSounds.Generic);
    }

    public void OpenOverallStatsModal()
    {
        statistics = StatisticsInfo.For(data);
        anim?.SetBool(ShowOverallStats, true);
        Sound(MenuSounds.Generic);
    }

    public void CloseOverallStatsModal()
    {
        anim?.SetBool(ShowOverallStats, false);
        Sound(MenuSounds.Back);
    }

    /// <summary>Opens the marathon modal of the selected episode, alone or with the episodes before it, in the any-key view.</summary>
    public void OpenMarathonModal(bool multiple)
    {
        marathonMultiple = multiple && _selectedEpisode > 1;
        SetInitialMarathonInfo();
        SwitchToAnyKey();
        anim?.SetBool(ShowMarathonModal, true);
        Sound(MenuSounds.LevelOpen);
    }

    /// <summary>Reads both variants' records for the modal.</summary>
    public void SetInitialMarathonInfo()
    {
        marathon = Data.GetMarathonType(marathonAny, marathonMultiple);
        marathonModal = MarathonModalInfo.For(data, _selectedEpisode, marathonMultiple, marathonAny);
    }

    public void SwitchToAnyKey() => SwitchView(true);

    public void SwitchToThreeKey() => SwitchView(false);

    /// <summary>The marathon entry of the modal's view.</summary>
    public MarathonData? GetMarathon()
    {
        marathon = Data.GetMarathonType(marathonAny, marathonMultiple);
        return data.Marathon(_selectedEpisode, marathon);
    }

    /// <summary>Whether the modal's marathon can be started: outside assist mode, with every level of its run open.</summary>
    public bool CanStartMarathon() =>
        !Settings.UsingAssist && DataManager.script is { } manager && manager.MarathonStartable(_selectedEpisode, Data.GetMarathonType(marathonAny, marathonMultiple));

    /// <summary>
    /// Starts the modal's marathon: saves the progress record, then closes the iris and hands over
    /// to the game manager. Ignored while a start is under way and for a marathon that cannot start.
    /// </summary>
    public void StartMarathon()
    {
        if (isOpeningLevels)
        {
            return;
        }

        if (!CanStartMarathon())
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The marathon of episode {0} cannot be started now.", _selectedEpisode));
            Sound(MenuSounds.Back);
            return;
        }

        isOpeningLevels = true;
        marathon = Data.GetMarathonType(marathonAny, marathonMultiple);
        Sound(MenuSounds.PlayLevel);
        DataManager.script?.SaveData();
        if (LevelUI.Script is { } hud)
        {
            hud.IrisWipeShrink(ExecuteMarathon, false);
        }
        else
        {
            ExecuteMarathon();
        }
    }

    /// <summary>The closing iris's continuation: the game manager starts the marathon.</summary>
    public void ExecuteMarathon()
    {
        if (DataManager.script is { } manager && manager.StartMarathon(_selectedEpisode, marathon))
        {
            return;
        }

        // Refused after all: the menu comes back as it was.
        isOpeningLevels = false;
        LevelUI.Script?.IrisWipeGrow(() => { });
    }

    public void OpenOverallMarathonStatsModal()
    {
        statistics = StatisticsInfo.For(data);
        LoadMarathonRanks();
        anim?.SetBool(ShowOverallMarathonStats, true);
        Sound(MenuSounds.Generic);
    }

    public void CloseOverallMarathonStatsModal()
    {
        anim?.SetBool(ShowOverallMarathonStats, false);
        Sound(MenuSounds.Back);
    }

    /// <summary>Asks the game services for the player's rank on every marathon board with a time of the player's.</summary>
    public void LoadMarathonRanks()
    {
        var center = DataManager.gameCenter;
        marathonRanksVersion++;
        foreach (var entry in data.marathons)
        {
            if (center is not { Authenticated: true })
            {
                marathonRanks[entry] = NotSignedInRank;
                continue;
            }

            if (entry.timesCompleted <= 0 || entry.fastestTime <= 0f)
            {
                marathonRanks[entry] = NoTimeRank;
                continue;
            }

            marathonRanks[entry] = LoadingRank;
            var asked = entry;
            center.GetLeaderboardRank(GameCenter.MarathonLeaderBoardId(asked), GameCenter.MarathonMilliseconds(asked), rank =>
            {
                marathonRanks[asked] = RankLine(rank);
                marathonRanksVersion++;
            }, false);
        }
    }

    /// <summary>The text of a rank line for a loaded rank (none: the rank could not be loaded).</summary>
    public static string RankLine(LeaderboardRank? rank) =>
        rank is { Rank: > 0 } r ? string.Format(CultureInfo.CurrentCulture, RankFormat, r.Rank) : NoRank;

    private void SwitchView(bool anyKey)
    {
        marathonAny = anyKey;
        marathon = Data.GetMarathonType(anyKey, marathonMultiple);
        marathonModal = MarathonModalInfo.For(data, _selectedEpisode, marathonMultiple, anyKey);
    }
}
