/*
 * Feeds short YAML descriptions to Synthesizer and measures the clips that come back. Sound and
 * Frames do the common work: the first builds a clip and insists that it loaded, the second reads
 * its samples for level, crossing and step measurements. Expected values are worked out from the
 * description at 48,000 frames a second. Music is also checked for seeking and looping, where
 * notes must carry on across the jump. Faulty text must end in a silent clip and one logged error,
 * and the last tests load the real content folder.
 */
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

public class SynthesizerTests
{
    /// <summary>
    /// Reads interleaved stereo, two floats a frame. A negative count means everything from start
    /// to the end of the clip.
    /// </summary>
    private static float[] Frames(AudioClip clip, int start = 0, int count = -1)
    {
        count = count < 0 ? clip.samples - start : count;
        var data = new float[count * 2];
        Assert.True(clip.GetData(data, start));
        return data;
    }

    /// <summary>
    /// A faulty description gives a silent clip instead of an exception, so the check here stops a
    /// typing slip in a test from appearing later as a wrong level.
    /// </summary>
    private static AudioClip Sound(string yaml)
    {
        var clip = Synthesizer.FromYaml(yaml, "test.yaml");
        Assert.False(clip.isSilent, "the description should load");
        return clip;
    }

    /// <summary>
    /// For a wave of amplitude A the RMS level is A for a square, A/√2 for a sine and A/√3 for a
    /// saw or triangle; here A is 0.5.
    /// </summary>
    [Theory]
    [InlineData("sine", 0.5 / 1.41421356, 0.005)]
    [InlineData("square", 0.5, 0.02)]
    [InlineData("saw", 0.5 / 1.7320508, 0.01)]
    [InlineData("triangle", 0.5 / 1.7320508, 0.005)]
    public void Held_tone_has_the_level_of_its_wave(string wave, double rms, double tolerance)
    {
        var clip = Sound($"layers: [{{ wave: {wave}, frequency: 375, attack: 0, decay: 0, sustain: 1, hold: 0.5, release: 0, volume: 0.5 }}]");

        Assert.Equal(24000, clip.samples);
        // The clip is the 0.5 s hold alone, 24,000 frames. The piece read is 19,200 frames or 0.4
        // s, which at 375 Hz is 150 cycles and so 150 rising crossings.
        var held = Frames(clip, 1000, 19200);
        Assert.Equal(rms, Rms(held), tolerance);
        Assert.Equal(150, RisingCrossings(held), 1f);
    }

    [Fact]
    public void Envelope_rises_falls_to_sustain_holds_and_releases()
    {
        // 0.1 s attack, 0.1 s decay to 0.5, 0.2 s hold, 0.1 s release, on a 1 kHz square of level 1.
        var clip = Sound("layers: [{ wave: square, frequency: 1000, attack: 0.1, decay: 0.1, sustain: 0.5, hold: 0.2, release: 0.1 }]");
        // Measures 480 frames centred on the given time. That is ten whole cycles of the 1 kHz
        // square, whose RMS equals its amplitude, so the result is the envelope's level there.
        double Level(double seconds) => Rms(Frames(clip, (int)(seconds * 48000) - 240, 480));

        Assert.Equal(24000, clip.samples);
        // Each time is a peak, a plateau or the middle of a slope: 0.05 s is halfway up the
        // attack, 0.15 s halfway from 1 to 0.5, and 0.45 s halfway from 0.5 to 0.
        Assert.Equal(0.5, Level(0.05), 0.03);
        Assert.Equal(1.0, Level(0.1), 0.05);
        Assert.Equal(0.75, Level(0.15), 0.03);
        Assert.Equal(0.5, Level(0.3), 0.02);
        Assert.Equal(0.25, Level(0.45), 0.03);
        Assert.Equal(0.0, Frames(clip, 0, 1)[0], 3);
        // With 100 of the release's 4800 frames left, the level is about 0.5 × 100 / 4800 = 0.01
        // and still falling.
        Assert.True(Rms(Frames(clip, 23900, 100)) < 0.01);
    }

    /// <summary>
    /// The last column is the mean frequency times 0.2 s. From 200 to 800 Hz the exponential mean
    /// is 600 / ln 4 = 432.8 Hz, giving 86.6 crossings; the linear mean is 500 Hz, giving 100.
    /// </summary>
    [Theory]
    [InlineData("exponential", 200, 800, 86.6)]
    [InlineData("linear", 200, 800, 100)]
    [InlineData("exponential", 1200, 300, 129.8)]
    [InlineData("linear", 1200, 300, 150)]
    public void Pitch_sweep_moves_from_start_to_end_frequency_along_its_curve(string curve, float from, float to, double crossingsDuringSweep)
    {
        var clip = Sound($"layers: [{{ wave: sine, frequency: {from}, frequencyEnd: {to}, sweepTime: 0.2, sweepCurve: {curve}, attack: 0, decay: 0, sustain: 1, hold: 0.3, release: 0 }}]");

        // During the 0.2 s sweep the mean frequency is (f0 + f1) / 2 when linear and
        // (f1 − f0) / ln(f1 / f0) when exponential; afterwards it holds the end frequency.
        Assert.Equal(crossingsDuringSweep, RisingCrossings(Frames(clip, 0, 9600)), 1.5);
        // Frame 12,000 is at 0.25 s, after the sweep, and 2400 frames are 0.05 s: a tone held at
        // 800 Hz crosses 40 times.
        Assert.Equal(to * 0.05, RisingCrossings(Frames(clip, 12000, 2400)), 1f);
    }

    [Fact]
    public void Low_pass_filter_takes_the_edge_off_a_bright_wave()
    {
        // Both clips share this text, so the filter is the one difference between them.
        const string layer = "wave: saw, frequency: 220, attack: 0, decay: 0, sustain: 1, hold: 0.2, release: 0";
        var open = Sound($"layers: [{{ {layer} }}]");
        var filtered = Sound($"layers: [{{ {layer}, filter: lowpass, cutoff: 300 }}]");

        // The saw's harmonics fall away; what is left is mostly its 220 Hz fundamental.
        double ratio = Rms(Frames(filtered, 2000, 4000)) / Rms(Frames(open, 2000, 4000));
        // A saw of amplitude 1 has an RMS of 0.577 and its fundamental alone 0.450, a ratio of
        // 0.78; the range leaves room for what the filter takes from the fundamental and lets
        // through above it.
        Assert.InRange(ratio, 0.6, 0.9);
        // The open saw jumps by nearly its full height once a cycle, while a 220 Hz sine moves by
        // at most 2.9 % of its amplitude from one frame to the next.
        Assert.True(MaxStep(Frames(filtered, 2000, 4000)) < MaxStep(Frames(open, 2000, 4000)) / 10);
    }

    [Fact]
    public void Layers_delay_and_pan_place_each_part()
    {
        var clip = Sound("""
            layers:
              - { wave: sine, frequency: 500, attack: 0, decay: 0, sustain: 1, hold: 0.1, release: 0, pan: -1 }
              - { wave: sine, frequency: 500, attack: 0, decay: 0, sustain: 1, hold: 0.1, release: 0, pan: 1, delay: 0.1 }
            """);

        // The clip lasts until its latest layer ends: 0.1 s delay plus 0.1 s hold is 9600 frames.
        // The two halves therefore hold one layer each.
        Assert.Equal(9600, clip.samples);
        var first = Frames(clip, 0, 4800);
        var second = Frames(clip, 4800, 4800);
        Assert.Equal(0.707, Rms(Side(first, 0)), 0.01);
        Assert.Equal(0.0, Rms(Side(first, 1)), 6);
        Assert.Equal(0.0, Rms(Side(second, 0)), 6);
        Assert.Equal(0.707, Rms(Side(second, 1)), 0.01);
    }

    [Fact]
    public void Noise_is_the_same_every_time_it_is_made()
    {
        const string yaml = "layers: [{ wave: noise, frequency: 0, hold: 0.1 }]";

        var a = Frames(Sound(yaml));
        var b = Frames(Sound(yaml));

        Assert.Equal(a, b);
        // Two silent clips would also be equal, so the noise must be heard.
        Assert.True(Rms(a) > 0.2);
    }

    /// <summary>
    /// The notes add up to 1 + 1 + 2 + 1 + 2 + 2 = 9 beats, a rest without a length counting as
    /// one. A beat is 24,000 frames at this tempo, so A4 starts at frame 24,000, the chord at
    /// 48,000, G4 at 120,000 and E4 at 168,000.
    /// </summary>
    private const string Tune = """
        kind: music
        name: tune
        tempo: 120
        instruments:
          lead:
            layers: [{ wave: triangle, attack: 0.001, decay: 0, sustain: 1, release: 0.4 }]
        tracks:
          - instrument: lead
            notes: "r:1 A4:1 C5+E5:2 | r G4:2:0.5 E4:2"
        """;

    [Fact]
    public void Music_is_a_streamed_clip_with_notes_placed_by_tempo()
    {
        var clip = Synthesizer.FromYaml(Tune, "tune.yaml");

        Assert.True(clip.isStreamed);
        Assert.Equal("tune", clip.name);

        // 9 beats at 120 per minute = 4.5 s.
        Assert.Equal(216000, clip.samples);
        // The last note's release rings on into the start (0.3 s), then the rest until beat 1.
        Assert.True(Rms(Frames(clip, 0, 4000)) > 0.01, "the tail of the loop's last note");
        // The range ends at frame 23,500, just before A4 begins.
        Assert.True(Rms(Frames(clip, 15000, 8500)) < 1e-6, "the rest of the first beat");
        var a4 = Frames(clip, 25000, 19000);
        Assert.Equal(440 * 19000 / 48000.0, RisingCrossings(a4), 2.0);
        Assert.True(Rms(Frames(clip, 48000 + 1000, 20000)) > Rms(a4), "the chord is louder than one note");
    }

    [Fact]
    public void Music_read_after_a_seek_equals_music_played_through()
    {
        var clip = Synthesizer.FromYaml(Tune, "tune.yaml");
        var through = Frames(clip);

        // Seeking lands in the middle of notes (and of a release): they sound as if they had
        // been playing all along.
        foreach (int start in new[] { 30000, 47000, 100001, 150000 })
        {
            // Frame 30,000 lies within A4, 47,000 close to the end of its beat, 100,001 in the
            // rest after the chord and 150,000 within G4.
            var after = Frames(clip, start, 5000);
            for (int i = 0; i < after.Length; i++)
            {
                Assert.Equal(through[(start * 2) + i], after[i], 5);
            }
        }
    }

    [Fact]
    public void Looping_music_carries_the_last_notes_release_into_its_start()
    {
        // At one beat a second C5 starts at 3 s, its gate of 0.5 ends it at 3.5 s, and the release
        // of 1.5 s runs to 5 s, one second past the end of the clip.
        const string ringing = """
            kind: music
            tempo: 60
            instruments:
              bell: { layers: [{ wave: sine, attack: 0, decay: 0, sustain: 1, release: 1.5 }] }
            tracks:
              - { instrument: bell, notes: "r:3 C5:1", gate: 0.5 }
            """;
        var looping = Synthesizer.FromYaml(ringing, "bell.yaml");
        var once = Synthesizer.FromYaml(ringing + "\nloop: false", "bell.yaml");

        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = looping;
        channel.loop = true;
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.Play();
        // One full pass of 4 s and 20 blocks more, enough to hear past the seam.
        var output = Render(mixer, 4 * 48000 / Block + 20);

        // Across the seam at 4 s the bell rings on without a step, and the start of a second
        // time round holds the tail that the first time round did not have.
        int seam = 4 * 48000;
        Assert.True(Rms(output.AsSpan((seam + 100) * 2, 4000)) > 0.1);
        Assert.True(MaxStep(output.AsSpan((seam - 2000) * 2, 8000)) < 0.05);
        // The same notes with looping off begin in silence, which shows that the sound at the
        // looping clip's start is the carried tail.
        Assert.True(Rms(Frames(once, 0, 4000)) < 1e-6);
        Assert.True(Rms(Frames(looping, 0, 4000)) > 0.1);
    }

    /// <summary>
    /// Each row pairs a faulty description with a piece of text its error must contain, so the
    /// message has to name the offending value or limit and not just report a failure.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "layers: [{ wave: organ }]", "wave \"organ\"" },
        { "layers: [{ wave: sine, filter: comb }]", "filter \"comb\"" },
        { "layers: [{ wave: sine, attack: -1 }]", "must be 0 or more" },
        { "layers: [{ wave: sine, frequency: 30000 }]", "below 24000 Hz" },
        { "layers: [{ wave: sine, sustain: 2 }]", "sustain must be 0 to 1" },
        { "layers: [{ wave: sine, hold: 45 }]", "at most 30 s" },
        { "layers: []", "at least one layer" },
        { "kind: noise", "neither sound nor music" },
        { "layers: [{ wave: sine, volume: loud }]", "could not be read" },
        { "layers: [{ wave: sine, colour: red }]", "could not be read" },
        { "layers: [ { wave: sine ", "could not be read" },
        { "kind: music\ntempo: 0\ntracks: [{ instrument: a, notes: C4 }]", "tempo 0" },
        { "kind: music\ntracks: [{ instrument: piano, notes: C4 }]", "\"piano\", which is not in the instrument table" },
        { "kind: music\ninstruments: { a: { layers: [{ wave: sine }] } }\ntracks: [{ instrument: a, notes: C4 H4 }]", "\"H4\"" },
        { "kind: music\ninstruments: { a: { layers: [{ wave: sine }] } }\ntracks: [{ instrument: a, notes: \"C4:0\" }]", "\"C4:0\"" },
        { "kind: music\ninstruments: { a: { layers: [{ wave: sine }] } }\ntracks: [{ instrument: a, notes: \"C4:1:2\" }]", "VELOCITY 0 to 1" },
        { "kind: music\ninstruments: { a: { layers: [{ wave: sine }] } }\ntracks: [{ instrument: a, notes: \"C12\" }]", "\"C12\"" },
        { "kind: music\ninstruments: { a: { layers: [] } }\ntracks: [{ instrument: a, notes: C4 }]", "has no layers" },
        { "kind: music\ninstruments: { a: { layers: [{ wave: sine }] } }\ntracks: [{ instrument: a, notes: \"r:4000\" }]", "at most 900 s" },
        { "", "is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_description_gives_a_logged_error_naming_the_file_and_a_silent_clip(string yaml, string fragment)
    {
        using var host = new EngineHost();

        var clip = Synthesizer.FromYaml(yaml, "content/audio/broken.yaml");

        Assert.True(clip.isSilent);
        // The broken text gives no usable name, so the clip takes the file's name without folder
        // or extension.
        Assert.Equal("broken", clip.name);
        // Single also fails on a second entry: one fault must be reported once.
        var error = Assert.Single(host.log.entries);
        Assert.Equal(LogKind.Error, error.kind);
        Assert.Contains("content/audio/broken.yaml", error.text);
        Assert.Contains(fragment, error.text);
    }

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone above C, so A4 is 60 + 9 = 69. A flat can
    /// cross the octave line, as Cb4 equals B3, and the minus in C-1 belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("B3", 59)]
    [InlineData("Cb4", 59)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_give_their_note_numbers(string name, int note)
    {
        Assert.True(NotePattern.TryMidiNote(name, out int parsed));
        Assert.Equal(note, parsed);
    }

    [Fact]
    public void Content_sounds_and_music_all_load()
    {
        string folder = ContentFolder();
        using var host = new EngineHost();

        var clips = AudioClipLoader.LoadFolder(Path.Combine(folder, "sfx"))
            .Concat(AudioClipLoader.LoadFolder(Path.Combine(folder, "music")))
            .ToList();

        // Without a minimum count, empty folders would pass, as the loop below would check
        // nothing.
        Assert.True(clips.Count >= 40, $"{clips.Count} sounds and tracks");
        Assert.Empty(host.log.entries);
        foreach (var (name, clip) in clips)
        {
            Assert.False(clip.isSilent, name);
            // At most the first second is measured, and less for a shorter clip, so long tracks
            // need not be rendered whole.
            Assert.True(Rms(Frames(clip, 0, Math.Min(clip.samples, 48000))) > 0.01, $"{name} is audible");
        }
    }

    [Fact]
    public void Content_mixer_layout_has_the_game_parameters()
    {
        using var host = new EngineHost();
        string path = Path.Combine(ContentFolder(), "mixer", "mixer.yaml");

        var mixer = AudioMixer.FromYaml(File.ReadAllText(path), path);

        Assert.Empty(host.log.entries);
        foreach (string parameter in new[] { "musicVolume", "sfxVolume", "MusicPitch", "SFXPitch" })
        {
            // The value itself is discarded; the test asks whether the layout knows the parameter.
            Assert.True(mixer.GetFloat(parameter, out _), parameter);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor that holds
    /// content/audio, so the result does not depend on the working directory. Parent is null above
    /// the root, which ends the search with the exception.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "audio");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/audio was not found above the test folder");
    }
}
