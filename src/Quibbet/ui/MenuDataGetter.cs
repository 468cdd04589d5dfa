using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.UI;
using Quibbet.Services;

namespace Quibbet.UI;

/// <summary>
/// Fills the menu's statistics panel and the completion panel's rank, and carries the scene's
/// volume sliders; found on the main camera object at each scene load.
/// </summary>
public class MenuDataGetter : Behaviour
{
    /// <summary>The rank last shown, and whether it was a marathon's.</summary>
    public LeaderboardRank? shownRank;

    public bool shownRankIsMarathon;

    /// <summary>The music volume slider (0 to 100) of the sound settings, when the scene has one.</summary>
    public Slider? musicSlider;

    /// <summary>The effects volume slider (0 to 100); an audio source on its object plays the test sound.</summary>
    public Slider? sfxSlider;

    /// <summary>Shows the player's rank on the completion panel.</summary>
    public virtual void SetRankInfo(LeaderboardRank rank, bool inMarathon)
    {
        shownRank = rank;
        shownRankIsMarathon = inMarathon;
    }

    /// <summary>
    /// Sets the sliders to run from 0 to 100 and to hand every change to the sound manager
    /// (the music slider to <see cref="SoundManager.UpdateMusicVolume"/>, the effects slider to
    /// <see cref="SoundManager.UpdateSFXVolume"/>), and gives the effects slider its test sound
    /// when it has none. The sound-settings panel calls this once its sliders are made.
    /// </summary>
    public void BindVolumeSliders()
    {
        Bind(musicSlider, static _ => SoundManager.Script?.UpdateMusicVolume());
        Bind(sfxSlider, static _ => SoundManager.Script?.UpdateSFXVolume());
        if (sfxSlider != null && sfxSlider.GetComponent<AudioSource>() == null && SoundManager.Script?.sfx?.menuGeneric is { } sample)
        {
            // The test sound: the generic menu tap, through the effects group like every effect.
            var test = sfxSlider.gameObject.AddComponent<AudioSource>();
            test.playOnAwake = false;
            test.clip = sample.clip;
            test.outputAudioMixerGroup = sample.outputAudioMixerGroup;
            test.volume = sample.volume;
        }
    }

    private static void Bind(Slider? slider, Action<float> handler)
    {
        if (slider == null)
        {
            return;
        }

        slider.minValue = 0f;
        slider.maxValue = SoundManager.MaxPercent;
        slider.onValueChanged.AddListener(handler);
    }
}
