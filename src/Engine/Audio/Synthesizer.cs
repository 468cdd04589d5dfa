/*
 * Turns a YAML text or a ready description into a clip. FromYaml parses the text and passes the
 * result to Create, which picks MakeSound or MakeMusic by kind; both send their layers through
 * Compile, which checks them and builds the form the voices use. A fault travels back as a null
 * result with a message in an out parameter, and Create turns it into one log entry and a silent
 * clip. MakeSound renders its samples at once, while MakeMusic only builds a time-sorted score,
 * which a stream plays later.
 */
using Quibbet.Engine.Resources;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Makes clips from synthesizer descriptions (<see cref="SynthDescription"/>): sounds are
/// rendered once into memory; music becomes a streamed clip whose frames are generated while
/// it plays. A description with a fault gives a logged error naming its source and a silent clip.
/// </summary>
public static class Synthesizer
{
    /// <summary>Longest sound accepted, in seconds (sounds are held in memory).</summary>
    public const float MaxSoundSeconds = 30f;

    /// <summary>Longest piece of music accepted, in seconds.</summary>
    public const float MaxMusicSeconds = 900f;

    private const float MaxTempo = 999f;
    /// <summary>
    /// A pulse with a duty of 0 or 1 would be a constant level without a tone, so the duty is kept
    /// inside these two limits.
    /// </summary>
    private const float MinDuty = 0.05f;
    private const float MaxDuty = 0.95f;
    /// <summary>
    /// A gate of 0 or less still leaves a note 5 % of its written length instead of making it
    /// vanish.
    /// </summary>
    private const float MinGate = 0.05f;
    private const float SecondsPerMinute = 60f;
    /// <summary>
    /// Detune is in cents: 1200 gives a factor of 2 (one octave up), 0 gives 1 and -1200 gives 0.5.
    /// </summary>
    private const float CentsPerOctave = 1200f;
    /// <summary>
    /// A sampled signal can only hold frequencies below half its sample rate, which is 24000 Hz at
    /// 48 kHz.
    /// </summary>
    private const float NyquistFraction = 0.5f;

    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    /// <summary>Reads a description from YAML text and makes its clip.</summary>
    /// <param name="text">The file's text.</param>
    /// <param name="sourceName">The file's name, used for the clip's default name and in errors.</param>
    public static AudioClip FromYaml(string text, string sourceName)
    {
        // Worked out before parsing, because the silent clips below need a name when no
        // description could be read.
        string fallbackName = Path.GetFileNameWithoutExtension(sourceName);
        SynthDescription? description;
        try
        {
            description = YamlText.Deserialize<SynthDescription>(Yaml, text);
        }
        catch (YamlException e)
        {
            // The inner message is preferred because YamlDotNet wraps exceptions thrown while it
            // fills objects; the line and column still come from the outer one.
            Log.Error($"Sound file \"{sourceName}\" could not be read ({e.Start.Line}:{e.Start.Column}): {e.InnerException?.Message ?? e.Message}");
            return AudioClip.Silent(fallbackName);
        }

        // A null result comes without an exception, so there is no position to report.
        if (description == null)
        {
            Log.Error($"Sound file \"{sourceName}\" is empty.");
            return AudioClip.Silent(fallbackName);
        }

        return Create(description, sourceName);
    }

    /// <summary>Makes the clip of a description; <paramref name="sourceName"/> names it in errors.</summary>
    public static AudioClip Create(SynthDescription description, string sourceName)
    {
        // A null description is a mistake of the caller and throws, unlike faults in its content,
        // which are logged.
        ArgumentNullException.ThrowIfNull(description);
        // A missing or blank name falls back to the file's: "sfx/jump.yaml" gives "jump".
        string name = string.IsNullOrWhiteSpace(description.name) ? Path.GetFileNameWithoutExtension(sourceName) : description.name;
        string? error;
        // The match is exact and case-sensitive, so "Sound" fails. Each arm sets error, which is
        // read only when the clip is null.
        AudioClip? clip = description.kind switch
        {
            "sound" => MakeSound(description, name, out error),
            "music" => MakeMusic(description, name, out error),
            _ => Fail($"kind \"{description.kind}\" is neither sound nor music", out error),
        };
        if (clip == null)
        {
            Log.Error($"Sound file \"{sourceName}\": {error}");
            return AudioClip.Silent(name);
        }

        return clip;
    }

    /// <summary>
    /// Compiles every layer before rendering, so a fault in the last one is found before the sample
    /// buffer is allocated. Returns null with error set on a fault.
    /// </summary>
    private static AudioClip? MakeSound(SynthDescription d, string name, out string? error)
    {
        if (d.layers == null || d.layers.Count == 0)
        {
            return Fail("a sound needs at least one layer", out error);
        }

        var layers = new SynthLayer[d.layers.Count];
        float length = 0f;
        for (int i = 0; i < layers.Length; i++)
        {
            // The null-forgiving mark only quiets the compiler: a faulty layer does give null,
            // which is tested next, with error already set by Compile.
            layers[i] = Compile(d.layers[i], instrument: false, $"layer {i + 1}", out error)!;
            if (layers[i] == null)
            {
                return null;
            }

            // The sound lasts until its latest layer ends: a layer delayed by 0.5 s that lasts 0.2
            // s needs 0.7 s, even beside a 0.6 s layer without delay.
            length = Math.Max(length, layers[i].Delay + layers[i].SoundLength);
        }

        // The negated comparison also refuses NaN, which a plain "length <= 0" would let through.
        if (!(length > 0f) || length > MaxSoundSeconds)
        {
            return Fail($"a sound must last more than 0 and at most {MaxSoundSeconds} s, not {length} s", out error);
        }

        if (!(d.volume >= 0f))
        {
            return Fail($"volume {d.volume} is below 0", out error);
        }

        // Rounds up so that a last partial frame still has room: 4800.48 frames become 4801.
        int frames = (int)MathF.Ceiling(length * AudioFormat.SampleRate);
        var data = new float[frames * AudioFormat.Channels];
        // One voice serves all layers, since each is rendered in full before the next Start.
        var voice = new SynthVoice();
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            // The length passed leaves out the release. The last argument counts from 1, so it
            // differs between layers but is the same every time the clip is made.
            voice.Start(layer, layer.Frequency, layer.FrequencyEnd, layer.Attack + layer.Decay + layer.Hold, d.volume, 0f, (uint)(i + 1));
            // The delay becomes a shift into the buffer: 0.25 s at 48 kHz is 12000 frames, so
            // 24000 floats of the interleaved stereo are skipped.
            int offset = (int)MathF.Round(layer.Delay * AudioFormat.SampleRate);
            var target = data.AsSpan(offset * AudioFormat.Channels);
            voice.Render(target, target.Length / AudioFormat.Channels);
        }

        error = null;
        return AudioClip.FromStereo(name, data);
    }

    /// <summary>
    /// Compiles the instruments first, because tracks refer to them by name, then lays out every
    /// track's notes in frames, and last settles the total length. Returns null with error set at
    /// the first fault.
    /// </summary>
    private static AudioClip? MakeMusic(SynthDescription d, string name, out string? error)
    {
        if (!(d.tempo > 0f) || d.tempo > MaxTempo)
        {
            return Fail($"tempo {d.tempo} must be above 0 and at most {MaxTempo} beats per minute", out error);
        }

        if (d.tracks == null || d.tracks.Count == 0)
        {
            return Fail("music needs at least one track", out error);
        }

        // Maps a name to its position in the two lists below, which must stay parallel. Names are
        // case-sensitive: "Bass" and "bass" are two instruments.
        var instrumentIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var instruments = new List<SynthLayer[]>();
        var instrumentVolume = new List<float>();
        // A missing table counts as an empty one, so the error comes from the first track that
        // names an instrument.
        foreach (var pair in d.instruments ?? [])
        {
            // An instrument without a body counts as having no layers and fails below, which is
            // why pair.Value cannot be null further down.
            var layers = pair.Value?.layers ?? [];
            if (layers.Count == 0)
            {
                return Fail($"instrument \"{pair.Key}\" has no layers", out error);
            }

            var compiled = new SynthLayer[layers.Count];
            for (int i = 0; i < compiled.Length; i++)
            {
                compiled[i] = Compile(layers[i], instrument: true, $"instrument \"{pair.Key}\" layer {i + 1}", out error)!;
                if (compiled[i] == null)
                {
                    return null;
                }
            }

            // Count is the index the next Add will fill, so it must be read before the lists grow.
            instrumentIndex[pair.Key] = instruments.Count;
            instruments.Add(compiled);
            instrumentVolume.Add(pair.Value!.volume);
        }

        // A tempo of 120 gives 0.5 s per beat.
        float secondsPerBeat = SecondsPerMinute / d.tempo;
        var notes = new List<SynthNote>();
        var entries = new List<NotePattern.Entry>();
        float longestBeats = 0f;
        for (int t = 0; t < d.tracks.Count; t++)
        {
            var track = d.tracks[t];
            // A missing name is replaced by empty text because a dictionary lookup with a null key
            // throws.
            if (!instrumentIndex.TryGetValue(track.instrument ?? "", out int instrument))
            {
                return Fail($"track {t + 1} plays instrument \"{track.instrument}\", which is not in the instrument table", out error);
            }

            if (track.repeat < 1 || !(track.step > 0f) || !(track.volume >= 0f))
            {
                return Fail($"track {t + 1} needs repeat of 1 or more, step above 0 and volume of 0 or more", out error);
            }

            // The list is reused from track to track; entries left in it could be played again by
            // the next one.
            entries.Clear();
            float beats = NotePattern.Parse(track.notes, track.step, track.transpose, entries, out string? patternError);
            // A negative length is the parser's sign of a fault; 0 is accepted here.
            if (beats < 0f)
            {
                return Fail($"track {t + 1}: {patternError}", out error);
            }

            // The gate is the part of its written length for which a note is held: at 0.5 a
            // one-beat note lasts 0.25 s at tempo 120. It cannot exceed 1, so it never lengthens a
            // note.
            float gate = Math.Clamp(track.gate, MinGate, 1f);
            // The volumes multiply: 0.5 for the piece, 0.8 for the instrument and 0.5 for the
            // track give 0.2, which each note's velocity then scales.
            float gain = d.volume * instrumentVolume[instrument] * track.volume;
            for (int r = 0; r < track.repeat; r++)
            {
                foreach (var entry in entries)
                {
                    // Each repeat shifts the pattern by its whole length: in a 4-beat pattern, an
                    // entry at beat 1 starts at beat 9 on the third pass (r = 2).
                    float startBeat = entry.StartBeat + (r * beats);
                    // Rounded from the beat itself, not summed from earlier notes, so rounding
                    // errors do not add up. Beat 9 at tempo 120 is 4.5 s, or frame 216000 at 48
                    // kHz.
                    long start = (long)Math.Round(startBeat * secondsPerBeat * AudioFormat.SampleRate);
                    // Built from the track number and the count of notes so far, so the same
                    // description gives the same seeds each time. The first note gets 1; the
                    // fourth, if on the second track, gets 7919 + 314187 + 1 = 322107.
                    uint seed = (uint)((t * 7919) + (notes.Count * 104729) + 1);
                    notes.Add(new SynthNote(start, entry.Beats * gate * secondsPerBeat, NotePattern.Frequency(entry.MidiNote), gain * entry.Velocity, Math.Clamp(track.pan, -1f, 1f), instrument, seed));
                }
            }

            longestBeats = Math.Max(longestBeats, beats * track.repeat);
        }

        // A beats value above 0 sets the length even against the tracks: a smaller one cuts them
        // off, a larger one leaves time after them. Otherwise the longest track decides, so tracks
        // of 16 and 12 beats give 16.
        float totalBeats = d.beats > 0f ? d.beats : longestBeats;
        float seconds = totalBeats * secondsPerBeat;
        // Patterns that hold no beats end up here with 0 s when beats is not set.
        if (!(seconds > 0f) || seconds > MaxMusicSeconds)
        {
            return Fail($"music must last more than 0 and at most {MaxMusicSeconds} s, not {seconds} s", out error);
        }

        long length = (long)Math.Round(seconds * AudioFormat.SampleRate);
        // Notes were added track by track, so they are not yet in time order. Those starting at or
        // after the end are dropped, and the stable sort keeps track order among notes that start
        // together.
        var sorted = notes.Where(n => n.Start < length).OrderBy(n => n.Start).ToArray();
        var score = new SynthScore(sorted, [.. instruments], length, d.loop);
        error = null;
        // Each call of the delegate makes a new stream over the same score, so the score must not
        // be changed from here on.
        return AudioClip.CreateStreamed(name, length, () => new SynthMusicStream(score));
    }

    /// <summary>
    /// Checks one layer and converts it, or returns null with a message that begins with where. The
    /// instrument flag selects the pitch fields: ratio and ratioEnd for instruments, frequency and
    /// frequencyEnd in hertz for sounds.
    /// </summary>
    private static SynthLayer? Compile(SynthLayerDescription d, bool instrument, string where, out string? error)
    {
        error = null;
        if (d == null)
        {
            return Fail<SynthLayer>($"{where} is empty", out error);
        }

        // Null stands for an unknown word, so that it can be reported with the text that was
        // given.
        SynthWave? wave = d.wave switch
        {
            "sine" => SynthWave.Sine,
            "square" => SynthWave.Square,
            "saw" => SynthWave.Saw,
            "triangle" => SynthWave.Triangle,
            "noise" => SynthWave.Noise,
            _ => null,
        };
        if (wave == null)
        {
            return Fail<SynthLayer>($"{where}: wave \"{d.wave}\" is not sine, square, saw, triangle or noise", out error);
        }

        (bool has, FilterKind kind)? filter = d.filter switch
        {
            "none" or "" or null => (false, FilterKind.LowPass),
            "lowpass" => (true, FilterKind.LowPass),
            "highpass" => (true, FilterKind.HighPass),
            "bandpass" => (true, FilterKind.BandPass),
            _ => null,
        };
        // Null means an unknown word, unlike a value whose has is false, which means that no
        // filter was asked for.
        if (filter == null)
        {
            return Fail<SynthLayer>($"{where}: filter \"{d.filter}\" is not none, lowpass, highpass or bandpass", out error);
        }

        if (d.sweepCurve is not ("exponential" or "linear"))
        {
            return Fail<SynthLayer>($"{where}: sweepCurve \"{d.sweepCurve}\" is not exponential or linear", out error);
        }

        float nyquist = AudioFormat.SampleRate * NyquistFraction;
        float frequency = instrument ? d.ratio : d.frequency;
        float frequencyEnd = instrument ? d.ratioEnd : d.frequencyEnd;
        bool noise = wave == SynthWave.Noise;
        // Only noise may have a frequency of 0, where it is plain white noise. A frequencyEnd of 0
        // passes for every wave, and either value at 24000 Hz is refused at 48 kHz.
        if (!instrument && (frequency < 0f || frequency >= nyquist || (!noise && frequency == 0f) || frequencyEnd < 0f || frequencyEnd >= nyquist))
        {
            return Fail<SynthLayer>($"{where}: frequency {frequency} Hz (sweeping to {frequencyEnd}) must be above 0 and below {nyquist} Hz", out error);
        }

        if (instrument && (!(frequency > 0f) || frequencyEnd < 0f))
        {
            return Fail<SynthLayer>($"{where}: ratio {frequency} must be above 0 and ratioEnd {frequencyEnd} 0 or more", out error);
        }

        // NaN passes every "below 0" test, but it makes the whole sum NaN, so one check covers all
        // six times.
        if (d.attack < 0f || d.decay < 0f || d.hold < 0f || d.release < 0f || d.delay < 0f || d.sweepTime < 0f
            || float.IsNaN(d.attack + d.decay + d.hold + d.release + d.delay + d.sweepTime))
        {
            return Fail<SynthLayer>($"{where}: attack, decay, hold, release, delay and sweepTime must be 0 or more", out error);
        }

        if (!(d.sustain >= 0f && d.sustain <= 1f) || !(d.volume >= 0f))
        {
            return Fail<SynthLayer>($"{where}: sustain must be 0 to 1 and volume 0 or more", out error);
        }

        // Filter values are checked only when a filter is chosen; with "none" a cutoff of 0 does
        // no harm.
        if (filter.Value.has && (!(d.cutoff > 0f) || d.cutoffEnd < 0f || !(d.resonance > 0f)))
        {
            return Fail<SynthLayer>($"{where}: the filter needs cutoff above 0, cutoffEnd of 0 or more and resonance above 0", out error);
        }

        // Duty, vibrato, pan and resonance are pulled into range instead of refused: a duty of 0
        // becomes 0.05, a pan of -3 becomes -1 and a resonance of 20 becomes 10.
        return new SynthLayer
        {
            Wave = wave.Value,
            HasFilter = filter.Value.has,
            Filter = filter.Value.kind,
            ExponentialSweep = d.sweepCurve == "exponential",
            Frequency = frequency,
            FrequencyEnd = frequencyEnd,
            SweepTime = d.sweepTime,
            DetuneFactor = MathF.Pow(2f, d.detune / CentsPerOctave),
            Duty = Math.Clamp(d.duty, MinDuty, MaxDuty),
            VibratoRate = Math.Max(0f, d.vibratoRate),
            VibratoDepth = Math.Max(0f, d.vibratoDepth),
            Volume = d.volume,
            Pan = Math.Clamp(d.pan, -1f, 1f),
            Delay = d.delay,
            Attack = d.attack,
            Decay = d.decay,
            Sustain = d.sustain,
            Hold = d.hold,
            Release = d.release,
            Cutoff = d.cutoff,
            CutoffEnd = d.cutoffEnd,
            Resonance = Math.Clamp(d.resonance, 0.5f, 10f),
        };
    }

    /// <summary>
    /// Sets the message and gives null in one expression, so a caller can report a fault and leave
    /// in a single return.
    /// </summary>
    private static T? Fail<T>(string message, out string? error)
        where T : class
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Spares clip-making callers the type argument, which cannot be inferred from the parameters.
    /// </summary>
    private static AudioClip? Fail(string message, out string? error) => Fail<AudioClip>(message, out error);
}
