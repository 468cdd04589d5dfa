using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// The small handlers the menu's controls are bound to: each forwards to the part that does the
/// work, then requests its menu sound. The in-level ones live with the HUD's buttons.
/// </summary>
public static class MenuTriggers
{
    /// <summary>Steps of a volume slider, settings units.</summary>
    public const int VolumeStep = 5;

    public static void OpenSoundSettings()
    {
        DataManager.SoundSettings(true);
        MainMenu.Sound(MenuSounds.Generic);
    }

    /// <summary>
    /// Closes the sound panel; once its sound is asked for, the settings are saved. Over a paused
    /// level the music goes back to its pause (speed 0); in the menu it plays on.
    /// </summary>
    public static void CloseSoundSettings()
    {
        DataManager.SoundSettings(false);
        if (DataManager.script is { pausedStatus: true })
        {
            SoundManager.Script?.SetMusicSpeed(0f);
        }

        MainMenu.Sound(MenuSounds.Back);
        DataManager.SaveSettings();
    }

    /// <summary>The media galleries' names, as the media page's buttons pass them.</summary>
    public const string CutsceneMedia = "Cutscene";
    public const string DialogueMedia = "Dialogue";
    public const string MusicMedia = "Music";

    /// <summary>
    /// Opens one gallery of the media page: sets the flag "show" + <paramref name="mediaType"/> +
    /// "Modal". Only the three galleries' names are taken; another is logged and opens nothing.
    /// </summary>
    public static void OpenMediaModal(string mediaType)
    {
        int flag = mediaType switch
        {
            CutsceneMedia => MainMenu.ShowCutsceneModal,
            DialogueMedia => MainMenu.ShowDialogueModal,
            MusicMedia => MainMenu.ShowMusicModal,
            _ => 0,
        };
        if (flag == 0)
        {
            Log.Error($"There is no media gallery \"{mediaType}\"; nothing opens.");
            return;
        }

        MainMenu.script?.anim?.SetBool(flag, true);
        MainMenu.Sound(MenuSounds.Generic);
    }

    /// <summary>Closes whichever media gallery is open.</summary>
    public static void CloseMediaModals()
    {
        if (MainMenu.script?.anim is { } anim)
        {
            anim.SetBool(MainMenu.ShowCutsceneModal, false);
            anim.SetBool(MainMenu.ShowDialogueModal, false);
            anim.SetBool(MainMenu.ShowMusicModal, false);
        }

        MainMenu.Sound(MenuSounds.Back);
    }

    public static void PrivacyPolicy() => Open(OutsideLinks.current.privacyPolicy);

    public static void TOS() => Open(OutsideLinks.current.termsOfService);

    public static void PatchNotes() => Open(OutsideLinks.current.patchNotes);

    public static void Discord() => Open(OutsideLinks.current.chatInvite);

    public static void Twitter() => Open(OutsideLinks.current.socialProfile);

    public static void Youtube() => Open(OutsideLinks.current.videoChannel);

    private static void Open(string address)
    {
        Application.OpenURL(address);
        MainMenu.Sound(MenuSounds.Generic);
    }
}
