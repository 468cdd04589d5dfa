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

    /// <summary>Closes the sound panel; once its sound is asked for, the settings are saved.</summary>
    public static void CloseSoundSettings()
    {
        DataManager.SoundSettings(false);
        SoundManager.SetMusicSpeed(0f);
        MainMenu.Sound(MenuSounds.Back);
        DataManager.SaveSettings();
    }

    /// <summary>A volume slider moved: the settings take the value, the mixer follows.</summary>
    public static void SetMusicVolume(float value)
    {
        MainMenu.Settings.MusicVolume = Volume(value);
        SoundManager.Setup();
    }

    public static void SetSfxVolume(float value)
    {
        MainMenu.Settings.SFXVolume = Volume(value);
        SoundManager.Setup();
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

    private static int Volume(float value) =>
        float.IsFinite(value)
            ? Math.Clamp((int)MathF.Round(value), Progress.SettingsData.VolumeMin, Progress.SettingsData.VolumeMax)
            : Progress.SettingsData.DefaultVolume;
}
