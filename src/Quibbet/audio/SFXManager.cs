using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Audio;

/// <summary>
/// Every sound effect of the game, each a ready-made audio source on the effects group, so the
/// rest of the game plays a sound by naming it. Varied sounds (idle, victory, falling,
/// electrocuted) are weighted lists drawn with the sound's own seeded generator, never the
/// simulation's. The rolling sound follows the ball each frame. At most
/// <see cref="MaxPlayingSounds"/> effects sound at once: a new one past that cuts off the oldest.
/// </summary>
[Presentation]
public class SFXManager : Behaviour
{
    /// <summary>Effect sources that may sound at once (the rolling sound not counted).</summary>
    public const int MaxPlayingSounds = 24;

    /// <summary>Seed of the generator that draws varied sounds, so a session's draws repeat.</summary>
    public const int DrawSeed = 0x5f3759df;

    /// <summary>The line logged (once) when more sounds are asked for than can sound at once.</summary>
    public const string TooManySoundsMessage = "Too many sounds at once: the oldest are cut off.";

    public AudioSource? menuBack;
    public AudioSource? menuEpisodeOpen;
    public AudioSource? menuGeneric;
    public AudioSource? menuLevelOpen;
    public AudioSource? menuPlayLevel;
    public AudioSource? menuUiOpen;
    public AudioSource? menuUiClosed;
    public AudioSource? menuLevelComplete1;
    public AudioSource? menuLevelComplete2;
    public AudioSource? menuLevelComplete3;
    public AudioSource? menuDialogueBubbleAppear;
    public AudioSource? bonusUnlock;
    public AudioSource? episodeUnlock;
    public AudioSource?[] countdown = [];
    public List<WeightedSfx> idle = [];
    public List<WeightedSfx> victory = [];
    public List<WeightedSfx> falling = [];
    public List<WeightedSfx> electrocuted = [];
    public AudioSource? keyCollected1;
    public AudioSource? keyCollected2;
    public AudioSource? keyCollected3;
    public AudioSource? roll;
    public AudioSource? switchPolarityIn;
    public AudioSource? switchPolarityOut;
    public AudioSource? restart;
    public AudioSource? playerHit;
    public AudioSource? speedBoost;
    public AudioSource? magnetAttached;
    public AudioSource?[] bounce = [];

    // The sources started most recently, oldest first, with the frame each was started in.
    private readonly AudioSource?[] _started = new AudioSource?[MaxPlayingSounds];
    private readonly long[] _startedFrame = new long[MaxPlayingSounds];
    private readonly Dictionary<AudioSource, float> _baseVolumes = [];
    private Dictionary<string, AudioSource?>? _singles;
    private bool _reportedTooMany;

    /// <summary>The generator varied sounds are drawn with: the run's, seeded with <see cref="DrawSeed"/> when the run starts.</summary>
    public static Random draws => Flow.GameRun.current.sfxDraws ??= new Random(DrawSeed);

    /// <summary>Starts the draws again from <paramref name="seed"/> (tests).</summary>
    public static void SeedDraws(int seed = DrawSeed) => Flow.GameRun.current.sfxDraws = new Random(seed);

    /// <summary>Plays one source of <paramref name="sources"/>, drawn uniformly.</summary>
    public static void PlayRandom(AudioSource?[] sources) => GetRandom(sources)?.Play();

    /// <summary>One source of <paramref name="sources"/>, each equally likely; null for an empty array.</summary>
    public static AudioSource? GetRandom(AudioSource?[] sources) =>
        sources.Length == 0 ? null : sources[draws.Next(sources.Length)];

    /// <summary>Plays one source of <paramref name="list"/>, drawn by weight.</summary>
    public static void PlayRandom(List<WeightedSfx> list) => GetRandom(list)?.Play();

    /// <summary>One source of <paramref name="list"/> drawn by weight; null when the weights add up to 0 or less.</summary>
    public static AudioSource? GetRandom(List<WeightedSfx> list)
    {
        int total = TotalWeight(list);
        return total <= 0 ? null : Pick(list, draws.Next(total));
    }

    /// <summary>
    /// The source of the first entry whose running weight total is above <paramref name="r"/>
    /// (0 ≤ r &lt; the total); negative weights count as 0.
    /// </summary>
    public static AudioSource? Pick(List<WeightedSfx> list, int r)
    {
        int sum = 0;
        AudioSource? chosen = null;
        foreach (var entry in list)
        {
            sum += Math.Max(0, entry.weight);
            entry.value = sum;
            if (chosen == null && sum > r)
            {
                chosen = entry.sfx;
            }
        }

        return chosen;
    }

    /// <summary>Sum of the list's weights (negative weights count as 0).</summary>
    public static int TotalWeight(List<WeightedSfx> list)
    {
        int total = 0;
        foreach (var entry in list)
        {
            total += Math.Max(0, entry.weight);
        }

        return total;
    }

    /// <summary>Plays the sound a request names, at its volume and pitch; unknown names play nothing.</summary>
    public void Play(in SoundRequest request)
    {
        switch (request.name)
        {
            case PlaySounds.Bounce:
                Start(GetRandom(bounce), request);
                return;
            case PlaySounds.Idle:
                Start(GetRandom(idle), request);
                return;
            case PlaySounds.Victory:
                Start(GetRandom(victory), request);
                return;
            case PlaySounds.Falling:
                Start(GetRandom(falling), request);
                return;
            case PlaySounds.Electrocuted:
                Start(GetRandom(electrocuted), request);
                return;
        }

        _singles ??= Singles();
        if (_singles.TryGetValue(request.name, out var source))
        {
            Start(source, request);
        }
    }

    /// <summary>Plays countdown step <paramref name="number"/> (element n of <see cref="countdown"/>); others play nothing.</summary>
    public void PlayCountdown(int number)
    {
        if (number >= 0 && number < countdown.Length)
        {
            Start(countdown[number], new SoundRequest(PlaySounds.Countdown));
        }
    }

    /// <summary>Stops every countdown sound.</summary>
    public void StopCountdown()
    {
        foreach (var source in countdown)
        {
            source?.Stop();
        }
    }

    /// <summary>Registers this set as the sound manager's, the latest to start winning.</summary>
    protected override void Start()
    {
        if (SoundManager.Script is { } manager)
        {
            manager.sfx = this;
        }
    }

    /// <summary>The rolling sound follows the ball: its volume, pitch and effect bypass, each frame; the pause silences it.</summary>
    protected override void Update()
    {
        if (roll == null)
        {
            return;
        }

        // Silent while paused: the slow-down into a pause still rolls the ball a few steps.
        var ball = DataManager.player;
        bool paused = DataManager.script is { pausedStatus: true };
        float volume = ball != null && ball.isActiveAndEnabled && !paused ? ball.rollVolume : 0f;
        roll.volume = BaseVolume(roll) * volume;
        if (ball != null)
        {
            roll.pitch = Math.Max(0f, ball.rollPitch);
            roll.bypassEffects = ball.rollBypassEffects;
        }

        if (volume > 0f && !roll.isPlaying && roll.isActiveAndEnabled)
        {
            roll.loop = true;
            roll.Play();
        }
    }

    private void Start(AudioSource? source, in SoundRequest request)
    {
        if (source == null || source.isDestroyed || !source.isActiveAndEnabled)
        {
            return;
        }

        float volume = BaseVolume(source) * Math.Clamp(float.IsNaN(request.volume) ? 0f : request.volume, 0f, 1f);
        float pitch = float.IsFinite(request.pitch) ? Math.Clamp(request.pitch, 0f, MixerPitchLimit) : 1f;
        long frame = Time.frameCount;
        int slot = IndexOfStarted(source);
        if (slot >= 0 && _startedFrame[slot] == frame)
        {
            // Asked again within one frame: one start, at the louder of the two.
            source.volume = Math.Max(source.volume, volume);
            return;
        }

        source.volume = volume;
        source.pitch = pitch;
        source.Play();
        Remember(source, slot, frame);
    }

    /// <summary>Fastest pitch a request may ask for.</summary>
    private const float MixerPitchLimit = 4f;

    private void Remember(AudioSource source, int slot, long frame)
    {
        if (slot < 0)
        {
            slot = FreeSlot();
        }

        // Keep the list oldest first: move the entry to the end.
        for (int i = slot; i < _started.Length - 1; i++)
        {
            _started[i] = _started[i + 1];
            _startedFrame[i] = _startedFrame[i + 1];
        }

        _started[^1] = source;
        _startedFrame[^1] = frame;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _started.Length; i++)
        {
            if (_started[i] is not { } s || s.isDestroyed || !s.isPlaying)
            {
                return i;
            }
        }

        // Every slot sounds: the oldest is cut off.
        _started[0]!.Stop();
        if (!_reportedTooMany)
        {
            _reportedTooMany = true;
            Log.Warning(TooManySoundsMessage);
        }

        return 0;
    }

    private int IndexOfStarted(AudioSource source)
    {
        for (int i = 0; i < _started.Length; i++)
        {
            if (_started[i] == source)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A source's volume as the set was built with, before any request scaled it.</summary>
    private float BaseVolume(AudioSource source)
    {
        if (!_baseVolumes.TryGetValue(source, out float volume))
        {
            volume = source.volume;
            _baseVolumes[source] = volume;
        }

        return volume;
    }

    private Dictionary<string, AudioSource?> Singles() => new(StringComparer.Ordinal)
    {
        [nameof(menuBack)] = menuBack,
        [nameof(menuEpisodeOpen)] = menuEpisodeOpen,
        [nameof(menuGeneric)] = menuGeneric,
        [nameof(menuLevelOpen)] = menuLevelOpen,
        [nameof(menuPlayLevel)] = menuPlayLevel,
        [nameof(menuUiOpen)] = menuUiOpen,
        [nameof(menuUiClosed)] = menuUiClosed,
        [nameof(menuLevelComplete1)] = menuLevelComplete1,
        [nameof(menuLevelComplete2)] = menuLevelComplete2,
        [nameof(menuLevelComplete3)] = menuLevelComplete3,
        [nameof(menuDialogueBubbleAppear)] = menuDialogueBubbleAppear,
        [nameof(bonusUnlock)] = bonusUnlock,
        [nameof(episodeUnlock)] = episodeUnlock,
        [nameof(keyCollected1)] = keyCollected1,
        [nameof(keyCollected2)] = keyCollected2,
        [nameof(keyCollected3)] = keyCollected3,
        [nameof(switchPolarityIn)] = switchPolarityIn,
        [nameof(switchPolarityOut)] = switchPolarityOut,
        [nameof(restart)] = restart,
        [nameof(playerHit)] = playerHit,
        [nameof(speedBoost)] = speedBoost,
        [nameof(magnetAttached)] = magnetAttached,
    };
}
