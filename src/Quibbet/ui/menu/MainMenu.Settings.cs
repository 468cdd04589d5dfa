using System.Collections;
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.UI;

/// <summary>
/// The player's options on the menu: the settings page (tutorials, haptics, low power), the
/// assist page (speed, lower key requirements, big keys), signing in and out of the game
/// services, and the reset of all progress. The switches change the settings record in memory;
/// sign-in changes save it at once and the other changes reach the file with the next settings
/// save. An assist change made while a level runs applies from that level's next attempt,
/// because the level reads the settings when an attempt starts.
/// </summary>
public partial class MainMenu
{
    /// <summary>The cover picture bound to the cover's own animation.</summary>
    public const int CoverNeutral = 0;

    /// <summary>The cover picture while assist mode is off.</summary>
    public const int CoverAssistOff = 1;

    /// <summary>The cover picture while assist mode is on.</summary>
    public const int CoverAssistOn = 2;

    /// <summary>First of the assist button's two looks (normal, pressed) while assist is on.</summary>
    public const int AssistButtonOnSprites = 2;

    /// <summary>Seconds the reset's yes control must be held before everything is reset.</summary>
    public const float ResetHoldSeconds = 1.5f;

    /// <summary>Routine tag of the reset's press-and-hold.</summary>
    public const string ResetHoldTag = "resetHold";

    public const string AssistOnText = "ON";
    public const string AssistOffText = "OFF";
    public const string AssistSpeedFormat = "{0}%";

    /// <summary>Percent of normal speed per step of the assist speed.</summary>
    public const int AssistSpeedPercentPerStep = 10;

    public const string AssistIntroScene = "ASSIST MODE INTRO";
    public const string AssistLowerKeyReqInfoScene = "ASSIST LOWER KEY REQ INFO";
    public const string AssistLowerKeyReqWarningScene = "ASSIST LOWER KEY REQ WARNING";

    /// <summary>Logged when a reset could not be saved and the progress was left as it was.</summary>
    public const string ResetNotSavedLine = "The progress could not be reset: the new record could not be saved. Nothing was changed.";

    public Toggle? tutorialToggle;
    public Toggle? hapticsToggle;
    public Toggle? lowPowerToggle;
    public Toggle? fullScreenToggle;

    /// <summary>Caption of the haptics switch, hidden with it when no gamepad can rumble.</summary>
    public GameObject? hapticsLabel;

    public Slider? assistSpeedSlider;
    public Text? assistSpeedIndicator;
    public Toggle? assistBigKeysToggle;
    public Toggle? assistLowerKeyRequirementToggle;
    public Text? assistModeIndicator;
    public Color assistModeOnColor = new(0.85f, 0.2f, 0.15f, 1f);
    public Color assistModeOffColor = new(0.25f, 0.25f, 0.25f, 1f);
    public GameObject? assistModeTurnOffButton;
    public GameObject? assistModeChangeSettingsText;
    public GameObject? assistModeIndicatorSmall;

    /// <summary>The sign-in control (0) and the sign-out control (1).</summary>
    public GameObject?[] googlePlaySignInOutButtons { get; } = new GameObject?[2];

    /// <summary>Which of the three cover pictures the title book shows (<see cref="CoverNeutral"/> …).</summary>
    public int coverPicture { get; private set; } = CoverNeutral;

    /// <summary>The assist button's look: 0 or <see cref="AssistButtonOnSprites"/>; its pressed look is one more.</summary>
    public int assistButtonSprite { get; private set; }

    /// <summary>Whether the reset confirmation is up.</summary>
    public bool resetModalShown => anim is not null && anim.GetBool(ResetConfirmModal);

    /// <summary>The reset confirmation's state: idle, holding the yes control, or done.</summary>
    public ResetModalState resetState { get; private set; }

    /// <summary>Whether the cover shows its assist button (after the first finished level).</summary>
    public bool assistButtonShown => anim is not null && anim.GetBool(ShowAssistButton);

    /// <summary>Whether the sign-out confirmation is up.</summary>
    public bool signOutConfirmShown => anim is not null && anim.GetBool(ShowGoogleSignoutConfirmModal);

    /// <summary>Whether a gamepad that can rumble is connected; the haptics switch shows only then.</summary>
    public static bool HapticsAvailable => Platform.GamePlatform.haptics.available;

    /// <summary>The settings page: the switches show the record.</summary>
    public void OpenSettings()
    {
        tutorialToggle?.SetIsOnWithoutNotify(Settings.ShowTutorials);
        hapticsToggle?.SetIsOnWithoutNotify(Settings.UseHaptics);
        lowPowerToggle?.SetIsOnWithoutNotify(Settings.LowPower);
        fullScreenToggle?.SetIsOnWithoutNotify(Settings.FullScreen);
        bool haptics = HapticsAvailable;
        Views.ViewKit.Show(hapticsToggle?.gameObject, haptics);
        Views.ViewKit.Show(hapticsLabel, haptics);
        UpdateGooglePlayButton(DataManager.gameCenter?.Authenticated ?? false);
        SetBookContentSortOrder(titleBookSortOrderBase);
        anim?.SetTrigger(ShowSettings);
        titleBook?.Open();
    }

    public void ShowTutorialToggle()
    {
        Settings.ShowTutorials = tutorialToggle?.isOn ?? Settings.ShowTutorials;
        Tap();
    }

    public void HapticsToggle()
    {
        Settings.UseHaptics = hapticsToggle?.isOn ?? Settings.UseHaptics;
        if (Settings.UseHaptics)
        {
            Platform.GamePlatform.haptics.Pulse();
        }

        Tap();
    }

    public void LowPowerToggle()
    {
        Settings.LowPower = lowPowerToggle?.isOn ?? Settings.LowPower;
        DataManager.script?.SetGlobalLowPowerSettings();
        Tap();
    }

    /// <summary>Full screen on or off; the window applies it at once and the choice is kept.</summary>
    public void FullScreenToggle()
    {
        Settings.FullScreen = fullScreenToggle?.isOn ?? Settings.FullScreen;
        Screen.fullScreen = Settings.FullScreen;
        Tap();
    }

    /// <summary>The assist page; its first opening plays the assist introduction.</summary>
    public void OpenAssistSettings()
    {
        SetAssistSettingsByData();
        SetBookContentSortOrder(titleBookSortOrderBase);
        anim?.SetTrigger(ShowAssistSettings);
        titleBook?.Open();
        if (!Settings.AssistHasSeenIntro)
        {
            Settings.AssistHasSeenIntro = true;
            ShowAssistIntro();
        }
    }

    /// <summary>Puts the record's assist options on the page's controls.</summary>
    public void SetAssistSettingsByData()
    {
        assistBigKeysToggle?.SetIsOnWithoutNotify(Settings.AssistBigKeys);
        assistLowerKeyRequirementToggle?.SetIsOnWithoutNotify(Settings.AssistLowerKeyRequirements);
        if (assistSpeedSlider is { } slider)
        {
            slider.wholeNumbers = true;
            slider.minValue = SettingsData.AssistSpeedMin;
            slider.maxValue = SettingsData.AssistSpeedMax;
            slider.SetValueWithoutNotify(Math.Clamp(Settings.AssistSpeed, SettingsData.AssistSpeedMin, SettingsData.AssistSpeedMax));
        }

        UpdateAssistSpeedPercentage();
        CheckAssistEnabled();
    }

    /// <summary>The speed slider moved: the speed is its whole value, within 5 to 10.</summary>
    public void AssistSpeedSlider()
    {
        if (assistSpeedSlider is { } slider)
        {
            Settings.AssistSpeed = Math.Clamp((int)slider.value, SettingsData.AssistSpeedMin, SettingsData.AssistSpeedMax);
        }

        UpdateAssistSpeedPercentage();
        CheckAssistEnabled();
        Tap();
    }

    /// <summary>"OFF" at normal speed, else the speed in percent ("70%").</summary>
    public static string AssistSpeedText(int speed) =>
        speed >= SettingsData.AssistSpeedMax
            ? AssistOffText
            : string.Format(CultureInfo.InvariantCulture, AssistSpeedFormat, speed * AssistSpeedPercentPerStep);

    public void UpdateAssistSpeedPercentage()
    {
        if (assistSpeedIndicator is not null)
        {
            assistSpeedIndicator.text = AssistSpeedText(Settings.AssistSpeed);
        }
    }

    public void AssistBigKeyToggle()
    {
        Settings.AssistBigKeys = assistBigKeysToggle?.isOn ?? Settings.AssistBigKeys;
        CheckAssistEnabled();
        Tap();
    }

    /// <summary>
    /// Lowers or restores the key requirements. Lowering waits for the shelf to announce an
    /// episode the assist prices opened; restoring locks again an episode only those prices opened.
    /// </summary>
    public void AssistLowerKeyReqToggle()
    {
        var before = data.UnlockedEpisodes();
        Settings.AssistLowerKeyRequirements = assistLowerKeyRequirementToggle?.isOn ?? Settings.AssistLowerKeyRequirements;
        CheckAssistEnabled();
        Tap();
        Routines.Kill(AssistUnlockTag);
        _waitForAssistUnlocked = false;
        if (Settings.AssistLowerKeyRequirements)
        {
            _waitForAssistUnlocked = true;
            StartRoutine(_UnlockAssistUnlockedEpisodes(before), RoutinePhase.Frame, AssistUnlockTag);
            return;
        }

        LockEpisodesOpenedOnlyByAssist(before);
    }

    public void AssistLowerKeyReqInfo() => PlayDialogue(AssistLowerKeyReqInfoScene, () => { });

    public void ShowAssistIntro() => PlayDialogue(AssistIntroScene, () => { });

    /// <summary>Every assist option back to normal.</summary>
    public void AssistModeTurnOff()
    {
        bool lowered = Settings.AssistLowerKeyRequirements;
        var before = data.UnlockedEpisodes();
        Settings.AssistRestoreDefaults();
        SetAssistSettingsByData();
        if (lowered)
        {
            // The lower prices are gone: the same as switching them off by hand.
            Routines.Kill(AssistUnlockTag);
            _waitForAssistUnlocked = false;
            LockEpisodesOpenedOnlyByAssist(before);
        }

        Tap();
    }

    /// <summary>The assist indicators, the turn-off button and the cover follow the record.</summary>
    public void CheckAssistEnabled()
    {
        bool on = Settings.UsingAssist;
        if (assistModeIndicator is not null)
        {
            assistModeIndicator.text = on ? AssistOnText : AssistOffText;
            assistModeIndicator.color = on ? assistModeOnColor : assistModeOffColor;
        }

        Views.ViewKit.Show(assistModeTurnOffButton, on);
        Views.ViewKit.Show(assistModeIndicatorSmall, on);
        Views.ViewKit.Show(assistModeChangeSettingsText, !on);
        ShowAssistOnCoverPage();
    }

    public void ShowAssistOnCoverPage()
    {
        coverPicture = Settings.UsingAssist ? CoverAssistOn : CoverAssistOff;
        SetAssistButtonSprites();
        if (snap is null)
        {
            return;
        }

        foreach (var book in snap.bookScripts)
        {
            Views.ViewKit.Show(book.assistSticker, Settings.AssistLowerKeyRequirements);
        }
    }

    public void HideAssistOnCoverPage() => coverPicture = CoverNeutral;

    public void SetAssistButtonSprites() => assistButtonSprite = Settings.UsingAssist ? AssistButtonOnSprites : 0;

    /// <summary>
    /// At the end of the menu's opening: signs in when the player chose to and is not signed in
    /// yet, without waiting and without a prompt (see <see cref="GameCenter.AuthenticateAtStart"/>).
    /// </summary>
    public void StartAuthentication()
    {
        if (Settings.UseGPGS && DataManager.gameCenter is { Authenticated: false } center)
        {
            center.AuthenticateAtStart();
        }
    }

    public void UpdateGooglePlayButton(bool signedIn)
    {
        Views.ViewKit.Show(googlePlaySignInOutButtons[0], !signedIn);
        Views.ViewKit.Show(googlePlaySignInOutButtons[1], signedIn);
    }

    /// <summary>The sign-in control: kept as the choice, saved, and the waiting indicator shows until the answer.</summary>
    public void SignGooglePlayIn()
    {
        Settings.UseGPGS = true;
        Storage.SaveSettings();
        LevelUI.Script?.ShowWaitingIndicator();
        DataManager.gameCenter?.Authenticate();
    }

    /// <summary>A sign-in or sign-out has ended: the controls and the kept choice follow, and the choice is saved.</summary>
    public void UpdateAuthentication(bool success)
    {
        UpdateGooglePlayButton(success);
        RecordAuthentication(success);
    }

    /// <summary>
    /// The services' answer to a sign-in: the waiting indicator goes, and a failure shows its
    /// message. The answer is kept even when the menu has closed meanwhile (then the failure is
    /// only logged, as no menu is there to show it).
    /// </summary>
    public static void AuthenticationAnswered(bool success, string? failure)
    {
        LevelUI.Script?.HideWaitingIndicator();
        if (script is { } menu)
        {
            menu.UpdateAuthentication(success);
            if (!success && !string.IsNullOrEmpty(failure))
            {
                menu.ErrorModal(failure);
            }

            return;
        }

        RecordAuthentication(success);
        if (!success && !string.IsNullOrEmpty(failure))
        {
            Log.Warning(failure);
        }
    }

    public void SignGooglePlayOutConfirmModal()
    {
        anim?.SetBool(ShowGoogleSignoutConfirmModal, true);
        anim?.SetBool(GoogleSignoutComplete, false);
    }

    public void CancelSignGooglePlayOut() => anim?.SetBool(ShowGoogleSignoutConfirmModal, false);

    public void SignGooglePlayComplete()
    {
        anim?.SetBool(GoogleSignoutComplete, true);
        SignGooglePlayOut();
    }

    public void SignGooglePlayOut()
    {
        Settings.UseGPGS = false;
        Storage.SaveSettings();
        if (DataManager.gameCenter is { } center)
        {
            center.SignOut();
        }

        UpdateAuthentication(false);
    }

    /// <summary>The reset control: the confirmation, idle.</summary>
    public void ShowResetConfirmModal()
    {
        anim?.SetBool(ResetConfirmModal, true);
        resetState = ResetModalState.Idle;
        Routines.Kill(ResetHoldTag);
    }

    /// <summary>The yes control pressed: holding it long enough resets everything.</summary>
    public void ResetModalHold()
    {
        if (!resetModalShown || resetState != ResetModalState.Idle)
        {
            return;
        }

        resetState = ResetModalState.Holding;
        StartRoutine(HoldToReset(), RoutinePhase.RealTime, ResetHoldTag);
    }

    /// <summary>The yes control released: before the hold ends nothing is reset.</summary>
    public void ResetModalOff()
    {
        if (resetState == ResetModalState.Holding)
        {
            Routines.Kill(ResetHoldTag);
            resetState = ResetModalState.Idle;
        }
    }

    /// <summary>
    /// Resets all progress: a new record replaces the old one, which becomes the backup file, and
    /// episode 1's introduction is queued to play when the shelf next opens. The new record is
    /// written first; if it cannot be written the old progress stays in memory and on the shelf,
    /// and the low-storage warning tells the player, so the game is never half reset.
    /// </summary>
    public void ResetModalComplete()
    {
        var old = Storage.GameData;
        Storage.ResetData();
        Storage.GameData.QueueMessage(Messages.EpisodeUnlockString(1), false);
        if (!Storage.SaveData())
        {
            Storage.GameData = old;
            Log.Error(ResetNotSavedLine);
            resetState = ResetModalState.Idle;
            return;
        }

        resetState = ResetModalState.Done;
        SetKeys();
        if (snap is not null)
        {
            foreach (var book in snap.bookScripts)
            {
                if (book.episodeNumber != 1)
                {
                    book.Lock();
                }

                book.HideRibbon();
            }
        }
    }

    public void ResetModalClose()
    {
        Routines.Kill(ResetHoldTag);
        anim?.SetBool(ResetConfirmModal, false);
        resetState = ResetModalState.Idle;
        Sound(MenuSounds.Back);
    }

    /// <summary>
    /// After the standard prices came back: locks again the record's assist-only episode and any
    /// book that was open before and is no longer affordable (keys exactly at the assist price
    /// open a book that the strict assist-only test does not name), with one warning.
    /// </summary>
    private void LockEpisodesOpenedOnlyByAssist(List<int> openBefore)
    {
        var openNow = data.UnlockedEpisodes();
        bool locked = false;
        for (int episode = 2; episode <= Data.EpisodeCount; episode++)
        {
            bool lostPrice = openBefore.Contains(episode) && !openNow.Contains(episode);
            if (lostPrice || episode == data.EpisodeOnlyUnlockedInAssist)
            {
                GetBookScript(episode)?.Lock();
                locked = true;
            }
        }

        if (locked)
        {
            PlayDialogue(AssistLowerKeyReqWarningScene, () => { });
        }
    }

    /// <summary>Keeps whether to sign in next time; the file is written only when that changed.</summary>
    private static void RecordAuthentication(bool success)
    {
        if (Settings.UseGPGS == success)
        {
            return;
        }

        Settings.UseGPGS = success;
        Storage.SaveSettings();
    }

    private IEnumerator HoldToReset()
    {
        float held = 0f;
        while (held < ResetHoldSeconds)
        {
            yield return null;
            held += Time.unscaledDeltaTime;
        }

        ResetModalComplete();
    }
}
