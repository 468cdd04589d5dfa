/*
 * Names the menu's animator states, animator parameters and dialogue scenes. The screen property
 * tests the state names to tell which page is up, so they must match the animator's own. Parameter
 * names are hashed once, when the type initialises, and the other methods pass the hashes to the
 * animator. Page changes fire triggers, while modals are flags that stay up until set false.
 */
using System.Globalization;
using Quibbet.Engine.Animation;

namespace Quibbet.UI;

public partial class MainMenu
{
    /// <summary>The menu state machine's states: the cover, the about page, the shelf.</summary>
    public const string CoverState = "Cover";

    /// <summary>
    /// With none of the named states active, the screen property falls back to the cover.
    /// </summary>
    public const string AboutState = "About";
    public const string ShelfState = "Shelf";
    public const string SettingsState = "Settings";
    public const string AssistState = "Assist";
    public const string MediaState = "Media";

    public static readonly int ShowEpisodes = Animator.StringToHash("showEpisodes");
    public static readonly int ShowSettings = Animator.StringToHash("showSettings");
    public static readonly int ShowAbout = Animator.StringToHash("showAbout");
    public static readonly int ShowMedia = Animator.StringToHash("showMedia");
    public static readonly int ShowAssistSettings = Animator.StringToHash("showAssistSettings");
    public static readonly int ReturnToMainMenu = Animator.StringToHash("returnToMainMenu");
    /// <summary>
    /// HidePages clears this and the bonus flag at the end of a book's closing, but only while no
    /// book is open.
    /// </summary>
    public static readonly int ShowLevelSelect = Animator.StringToHash("showLevelSelect");
    public static readonly int ShowBonusSelect = Animator.StringToHash("showBonusSelect");
    public static readonly int ShowErrorModal = Animator.StringToHash("showErrorModal");
    public static readonly int ShowLevelModal = Animator.StringToHash("showLevelModal");
    public static readonly int RefreshLevelModal = Animator.StringToHash("refreshLevelModal");
    public static readonly int ShowOverallStats = Animator.StringToHash("showOverallStats");
    public static readonly int ShowMarathonModal = Animator.StringToHash("showMarathonModal");
    public static readonly int ShowOverallMarathonStats = Animator.StringToHash("showOverallMarathonStats");
    public static readonly int ShowAssistButton = Animator.StringToHash("showAssistButton");
    public static readonly int ShowGoogleSignoutConfirmModal = Animator.StringToHash("showGoogleSignoutConfirmModal");
    /// <summary>
    /// Set false whenever the sign-out confirmation opens, so an earlier sign-out's result does not
    /// show again.
    /// </summary>
    public static readonly int GoogleSignoutComplete = Animator.StringToHash("googleSignoutComplete");
    /// <summary>
    /// The parameter's text begins with "show", unlike the field; resetModalShown reads this flag,
    /// and a hold starts only while it is set.
    /// </summary>
    public static readonly int ResetConfirmModal = Animator.StringToHash("showResetConfirmModal");
    /// <summary>
    /// Tested before the dialogue and music flags, so it wins in mediaModalShown if several are
    /// set.
    /// </summary>
    public static readonly int ShowCutsceneModal = Animator.StringToHash("showCutsceneModal");
    public static readonly int ShowDialogueModal = Animator.StringToHash("showDialogueModal");
    public static readonly int ShowMusicModal = Animator.StringToHash("showMusicModal");

    /// <summary>The dialogue scene that introduces an episode.</summary>
    public static string IssueIntroString(int episode) => string.Format(CultureInfo.InvariantCulture, "ISSUE {0} INTRO", episode);

    /// <summary>The dialogue scene that announces an episode's bonus section.</summary>
    public static string BonusUnlockedString(int episode) => string.Format(CultureInfo.InvariantCulture, "BONUS {0} UNLOCKED", episode);

    /// <summary>The dialogue scene of the speed-run introduction.</summary>
    public const string SpeedrunIntroScene = "SPEEDRUN INTRO";

    public const string AllKeysCollectedScene = "ALL KEYS COLLECTED";
    public const string AllLevelsCompleteScene = "ALL LEVELS COMPLETE";
}
