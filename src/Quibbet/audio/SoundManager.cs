using System.Collections;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Audio;

/// <summary>
/// The player's two volumes, music and sound effects, as percentages on the settings sliders:
/// it turns them into the mixer groups' decibel levels, keeps them in the settings record, plays
/// a test sound while the effects slider moves and sets the groups' pitch for slow motion and
/// pause. It also holds the sound-effect set every other part of the game plays through.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>Real seconds after the last effects-slider change before the test sound plays.</summary>
    public const float sliderDelay = 0.25f;

    /// <summary>Level of a group whose slider is at the bottom (silent).</summary>
    public const float muteVolume = -80.0f;

    /// <summary>Level at a slider value just above 0.</summary>
    public const float lowestBeforeMute = -50.0f;

    /// <summary>Level at the top of the slider.</summary>
    public const float highest = 0.0f;

    /// <summary>Decibel span of the slider scale, set at setup.</summary>
    public const float SliderRange = highest - lowestBeforeMute;

    /// <summary>Highest slider value (percent).</summary>
    public const float MaxPercent = SettingsData.VolumeMax;

    /// <summary>Tag of the routine that plays the test sound.</summary>
    public const string TestSfxTag = "testSFX";

    /// <summary>Exposed mixer parameters this manager writes.</summary>
    public const string MusicVolumeParameter = "musicVolume";
    public const string SfxVolumeParameter = "sfxVolume";
    public const string MusicPitchParameter = "MusicPitch";
    public const string SfxPitchParameter = "SFXPitch";

    private static readonly WaitForSecondsRealtime SliderWait = new(sliderDelay);

    /// <summary>Raised for every sound asked for, before it plays (tests and tools listen here); kept in the thread's run.</summary>
    public static Action<SoundRequest>? requested
    {
        get => Run.soundRequested;
        set => Run.soundRequested = value;
    }

    /// <summary>The sound-effect set; it registers itself here when it starts.</summary>
    public SFXManager? sfx;

    /// <summary>The audio mixer; the host's when not set.</summary>
    public AudioMixer? mixer;

    /// <summary>Decibel span of the slider scale; set at setup.</summary>
    public float range;

    /// <summary>The current percentages, 0 to 100.</summary>
    public float musicVolume;

    public float sfxVolume;

    /// <summary>The source on the effects slider's object that plays the test sound.</summary>
    public AudioSource? sfxAudioSource;

    /// <summary>Setup has been done.</summary>
    public bool initialized;

    /// <summary>The before-first-frame step has run.</summary>
    public bool started;

    /// <summary>The registered sound manager of this thread's run; null while none lives.</summary>
    public static SoundManager? Script
    {
        get => Run.sound is { isDestroyed: false } s ? s : null;
        set => Run.sound = value;
    }

    private static Flow.GameRun Run => Flow.GameRun.current;

    /// <summary>
    /// Asks for a sound: listeners hear of it, and the sound-effect set plays it when the sound
    /// manager is up. Before it is up or after it is gone, nothing plays and nothing fails.
    /// </summary>
    public static void Request(in SoundRequest request)
    {
        requested?.Invoke(request);
        Script?.sfx?.Play(request);
    }

    /// <summary>Plays the sound of a level opened again after a restart or reload.</summary>
    public static void PlayLevelReopened() => Request(new SoundRequest(PlaySounds.MenuUiOpen));

    /// <summary>Plays one sound of the victory list.</summary>
    public static void PlayVictory() => Request(new SoundRequest(PlaySounds.Victory));

    /// <summary>Plays step <paramref name="number"/> of the countdown.</summary>
    public static void PlayCountdown(int number)
    {
        requested?.Invoke(new SoundRequest(PlaySounds.Countdown, 1f, 1f));
        Script?.sfx?.PlayCountdown(number);
    }

    /// <summary>Stops every countdown sound.</summary>
    public static void StopCountdown()
    {
        requested?.Invoke(new SoundRequest(PlaySounds.CountdownStop));
        Script?.sfx?.StopCountdown();
    }

    /// <summary>Plays the sound of the fade that covers a level load.</summary>
    public static void PlayMenuUiClosed() => Request(new SoundRequest(PlaySounds.MenuUiClosed));

    /// <summary>The mixer this manager writes: its own, else the host's.</summary>
    public AudioMixer Mixer => mixer ??= AudioSystem.Current.mixer;

    /// <summary>
    /// Reads the stored volumes and applies them, once per run, and only after the
    /// before-first-frame step (earlier calls do nothing).
    /// </summary>
    public void Setup()
    {
        if (initialized || !started)
        {
            return;
        }

        initialized = true;
        var settings = Storage.GameSettings;
        foreach (string change in settings.KeepInRange())
        {
            Log.Warning($"Settings value {change}");
        }

        musicVolume = settings.MusicVolume;
        sfxVolume = settings.SFXVolume;
        range = SliderRange;
        UpdateSliders();
        SetVolume();
    }

    /// <summary>
    /// Puts the current percentages on the current scene's sliders (a slider whose value changes
    /// runs its handler), then applies both levels, so a music level lowered by the iris comes
    /// back at every scene load even when no slider changed or the scene has none.
    /// </summary>
    public void UpdateSliders()
    {
        if (DataManager.dataGetter is { } getter)
        {
            if (getter.sfxSlider is { } effects)
            {
                effects.value = sfxVolume;
            }

            if (getter.musicSlider is { } music)
            {
                music.value = musicVolume;
            }
        }

        if (initialized)
        {
            SetVolume();
        }
    }

    /// <summary>Applies both percentages to the mixer.</summary>
    public void SetVolume()
    {
        Mixer.SetFloat(MusicVolumeParameter, GetVolumeByPercentage(musicVolume));
        Mixer.SetFloat(SfxVolumeParameter, GetVolumeByPercentage(sfxVolume));
    }

    /// <summary>Copies both percentages, truncated to whole numbers, into the settings record.</summary>
    public void SaveVolume()
    {
        var settings = Storage.GameSettings;
        settings.MusicVolume = (int)musicVolume;
        settings.SFXVolume = (int)sfxVolume;
    }

    /// <summary>The music slider's value (the current percentage when there is no slider).</summary>
    public float GetMusicVolume() => DataManager.dataGetter?.musicSlider?.value ?? musicVolume;

    /// <summary>The effects slider's value (the current percentage when there is no slider).</summary>
    public float GetSFXVolume() => DataManager.dataGetter?.sfxSlider?.value ?? sfxVolume;

    /// <summary>The music slider moved: apply and store it; during a pause the music plays at normal pitch meanwhile.</summary>
    public void UpdateMusicVolume()
    {
        musicVolume = ClampPercent(GetMusicVolume());
        if (DataManager.script is { pausedStatus: true })
        {
            SetMusicSpeed(1f);
        }

        SetVolume();
        SaveVolume();
    }

    /// <summary>The effects slider moved: apply and store it, then play the test sound if the slider's source is on.</summary>
    public void UpdateSFXVolume()
    {
        sfxVolume = ClampPercent(GetSFXVolume());
        sfxAudioSource = DataManager.dataGetter?.sfxSlider?.GetComponent<AudioSource>();
        SetVolume();
        SaveVolume();
        if (sfxAudioSource is { isActiveAndEnabled: true })
        {
            PlayTestSFX();
        }
    }

    /// <summary>Plays the test sound <see cref="sliderDelay"/> real seconds after the last call.</summary>
    public void PlayTestSFX()
    {
        Routines.Kill(TestSfxTag);
        StartRoutine(TestSound(), RoutinePhase.RealTime, TestSfxTag);
    }

    /// <summary>Decibels for a slider percentage: muted at 0 and below, else <c>p / 100 × range − 50</c>.</summary>
    public float GetVolumeByPercentage(float percent) =>
        percent > 0f ? (Math.Min(percent, MaxPercent) / MaxPercent * range) + lowestBeforeMute : muteVolume;

    /// <summary>Lowers the music group's level by <paramref name="v"/> decibels.</summary>
    public void SubtractFromVolume(float v)
    {
        if (Mixer.GetFloat(MusicVolumeParameter, out float level))
        {
            Mixer.SetFloat(MusicVolumeParameter, level - v);
        }
    }

    /// <summary>Sets the music group's pitch (1 = normal; 0 holds it).</summary>
    public void SetMusicSpeed(float speed) => Mixer.SetFloat(MusicPitchParameter, SafeSpeed(speed));

    /// <summary>Sets the effects group's pitch.</summary>
    public void SetSFXSpeed(float speed) => Mixer.SetFloat(SfxPitchParameter, SafeSpeed(speed));

    /// <summary>Sets both groups' pitch.</summary>
    public void SetMasterSpeed(float speed)
    {
        SetMusicSpeed(speed);
        SetSFXSpeed(speed);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Script != null && Script != this)
        {
            Destroy(gameObject);
            return;
        }

        Script = this;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        started = true;
        if (Storage.Manager != null)
        {
            Setup();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Run.sound == this)
        {
            Run.sound = null;
        }
    }

    private IEnumerator TestSound()
    {
        yield return SliderWait;
        if (sfxAudioSource is { isActiveAndEnabled: true } source)
        {
            source.Play();
        }
    }

    private static float SafeSpeed(float speed) => float.IsFinite(speed) ? Math.Max(0f, speed) : 1f;

    private static float ClampPercent(float percent) =>
        float.IsNaN(percent) ? 0f : Math.Clamp(percent, 0f, MaxPercent);

    /// <summary>Plays one of the menu's sounds (see <see cref="UI.MenuSounds"/>) or another effect, by name.</summary>
    public static void PlaySound(string name) => Request(new SoundRequest(name));
}
