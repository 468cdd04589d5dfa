using System.Collections;
using Quibbet.Engine;
using Quibbet.Engine.Audio;

namespace Quibbet.Audio;

/// <summary>
/// One music track: the audio source on the same object, looped between two sample positions,
/// with volume fades on real time so they keep moving while the game is slowed or frozen.
/// </summary>
[Presentation]
public class MusicPlayer : Behaviour
{
    /// <summary>Tag of the fade routines.</summary>
    public const string FadeTag = "fadeVolume";

    /// <summary>A callback run when a fade completes.</summary>
    public delegate void AfterFade();

    private AudioSource? _track;

    /// <summary>Loop points as sample positions in the track's clip: past <see cref="loopEnd"/> it goes on from <see cref="loopStart"/>.</summary>
    public int loopStart;

    public int loopEnd;

    private float _baseVolume = 1f;
    private bool _loopChecked;

    /// <summary>The track's audio source.</summary>
    public AudioSource? source => _track;

    /// <summary>The source's volume as found when the player was made; every plain start restores it.</summary>
    public float baseVolume => _baseVolume;

    /// <summary>The source's playback position in samples (48,000 a second).</summary>
    public int CurrentSample => _track?.timeSamples ?? 0;

    /// <summary>Whether the source is playing.</summary>
    public bool IsPlaying => _track?.isPlaying ?? false;

    /// <summary>Starts at the base volume from the current position (a paused track resumes, a stopped one starts at 0).</summary>
    public void Play()
    {
        if (_track == null)
        {
            return;
        }

        _track.volume = _baseVolume;
        if (!_track.isPlaying)
        {
            _track.Play();
        }
    }

    /// <summary>Pauses, keeping the position.</summary>
    public void Pause() => _track?.Pause();

    /// <summary>Stops and rewinds to sample 0.</summary>
    public void Stop() => _track?.Stop();

    /// <summary>Fades in over <paramref name="speed"/> seconds, then plays.</summary>
    public void FadePlay(float speed) => FadeVolume(false, speed, Play);

    /// <summary>Fades out over <paramref name="speed"/> seconds, then pauses.</summary>
    public void FadePause(float speed) => FadeVolume(true, speed, Pause);

    /// <summary>Fades out; at its end runs <paramref name="afterFade"/>, then pauses.</summary>
    public void FadePause(AfterFade afterFade, float speed) => FadeVolume(true, speed, () =>
    {
        afterFade?.Invoke();
        Pause();
    });

    /// <summary>Fades out; at its end runs <paramref name="afterFade"/>, then stops.</summary>
    public void FadeStop(AfterFade afterFade, float speed) => FadeVolume(true, speed, () =>
    {
        afterFade?.Invoke();
        Stop();
    });

    /// <summary>Starts a fade of the source's volume to 0 (out) or 1 (in) over <paramref name="fadeSpeed"/> real seconds.</summary>
    public void FadeVolume(bool fadeOut, float fadeSpeed, AfterFade? afterFade) =>
        StartRoutine(Fade(fadeOut, fadeSpeed, afterFade), RoutinePhase.RealTime, FadeTag);

    /// <inheritdoc />
    protected override void Awake()
    {
        _track = GetComponent<AudioSource>();
        if (_track != null)
        {
            _baseVolume = _track.volume;
        }
    }

    /// <summary>Past <see cref="loopEnd"/>, the track goes on from <see cref="loopStart"/> (keeping what it overshot).</summary>
    protected override void Update()
    {
        if (_track is not { isPlaying: true } track)
        {
            return;
        }

        CheckLoopPoints(track);
        int position = track.timeSamples;
        if (position > loopEnd)
        {
            track.timeSamples = loopStart + ((position - loopEnd - 1) % (loopEnd - loopStart + 1));
        }
    }

    /// <summary>
    /// Loop points outside the clip, or an end before the start, are logged once and replaced
    /// by the whole clip.
    /// </summary>
    private void CheckLoopPoints(AudioSource track)
    {
        if (_loopChecked || track.clip is not { } clip)
        {
            return;
        }

        _loopChecked = true;
        int last = clip.samples - 1;
        if (loopStart < 0 || loopEnd > last || loopStart >= loopEnd)
        {
            Log.Error($"Music track \"{clip.name}\": loop points {loopStart} to {loopEnd} do not lie inside its {clip.samples} samples; it loops over the whole clip.");
            loopStart = 0;
            loopEnd = Math.Max(0, last);
        }
    }

    private IEnumerator Fade(bool fadeOut, float duration, AfterFade? afterFade)
    {
        float start = Time.realtimeSinceStartup;
        float target = fadeOut ? 0f : 1f;
        while (true)
        {
            float elapsed = Time.realtimeSinceStartup - start;
            if (elapsed < duration)
            {
                float t = elapsed / duration;
                if (_track != null)
                {
                    _track.volume = fadeOut ? 1f - t : t;
                }

                yield return null;
                continue;
            }

            if (_track != null)
            {
                _track.volume = target;
            }

            afterFade?.Invoke();
            yield break;
        }
    }
}
