/*
 * Runs as a command that turns the game's audio content into files and a Markdown page for review.
 * Main loads the music clips, then the effects, and passes each to Render, which plays it through
 * a mixer of its own, saves the WAV and both pictures, and returns a Measure. The rows collect in
 * that order, and Page formats them once all rendering is done. File names tie the steps together:
 * Render writes under the stem kept in Measure.file, and Page builds its links from the same stem.
 */
using System.Globalization;
using System.Text;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;

namespace Quibbet.SoundTool;

/// <summary>
/// Renders every sound effect and music track of the content folder through the game's mixer
/// to the capture output, and writes per file a WAV, a spectrogram and a waveform picture into
/// the output folder (default docs/audio), plus a page (default docs/audio.md) listing their
/// levels: peak, loudness, clipped samples and, for music, the largest sample step at the loop seam.
/// Usage: SoundTool [output folder] [page].
/// </summary>
public static class Program
{
    /// <summary>Seconds of silence rendered after a sound, so its tail shows.</summary>
    private const double SoundTailSeconds = 0.15;

    /// <summary>Seconds of a music track rendered past one loop, so the seam shows.</summary>
    private const double MusicPastLoopSeconds = 2.0;

    public static int Main(string[] args)
    {
        string output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("docs", "audio"));
        string page = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine("docs", "audio.md"));
        Directory.CreateDirectory(output);
        using var host = new EngineHost();
        // The sink is attached before any clip is loaded, so errors logged during loading also
        // reach standard error.
        host.log.AddSink(Console.Error);

        var rows = new List<Measure>();
        foreach (var (name, clip) in GameAudio.LoadClips(GameAudio.MusicFolder))
        {
            rows.Add(Render(output, "music", name, clip, true));
        }

        foreach (var (name, clip) in GameAudio.LoadClips(GameAudio.SfxFolder))
        {
            rows.Add(Render(output, "sfx", name, clip, false));
        }

        // Links are relative to the page's own folder, with forward slashes as Markdown links
        // need: with the default paths the folder part is just "audio".
        File.WriteAllText(page, Page(rows, Path.GetRelativePath(Path.GetDirectoryName(page)!, output).Replace('\\', '/')));
        Console.WriteLine($"{rows.Count} files rendered into {output}; page {page}");
        // Any error entry in the log makes the exit code 1, even though the page and the files of
        // the rendered clips have been written by then; a calling script can rely on it.
        return host.log.entries.Any(e => e.kind == LogKind.Error) ? 1 : 0;
    }

    /// <summary>
    /// Plays one clip from its start and captures the result. The music flag decides four things
    /// together: the mixer group, looping, how much is rendered after the clip's length, and
    /// whether a loop point is marked and measured.
    /// </summary>
    private static Measure Render(string folder, string kind, string name, AudioClip clip, bool music)
    {
        // A new mixer and capture for each clip keep the tail of one sound out of the next one's
        // file and levels.
        var mixer = AudioMixer.CreateDefault();
        var capture = new CaptureAudioOutput();
        capture.Start(mixer);
        var channel = mixer.CreateChannel()!;
        channel.clip = clip;
        channel.outputAudioMixerGroup = mixer.FindGroup(music ? GameAudio.MusicGroupName : GameAudio.SfxGroupName);
        channel.loop = music;
        channel.Play();
        double seconds = clip.length + (music ? MusicPastLoopSeconds : SoundTailSeconds);
        // Rounding up renders the last partial block whole, so the capture can run up to one block
        // longer than asked but does not cut the tail. At 48000 frames a second and blocks of 512,
        // 1.15 seconds would be 107.8 blocks, rendered as 108.
        int blocks = (int)Math.Ceiling(seconds * AudioFormat.SampleRate / AudioFormat.BlockFrames);
        mixer.Flush();
        for (int b = 0; b < blocks; b++)
        {
            capture.RenderBlock();
        }

        // The kind in front keeps a track and an effect of the same name from overwriting each
        // other's files.
        string file = $"{kind}-{name}";
        capture.Save(Path.Combine(folder, file + ".wav"));
        var samples = capture.samples;
        var mono = new float[samples.Length / 2];
        for (int i = 0; i < mono.Length; i++)
        {
            // The mean of both sides keeps the mono signal within the range of the stereo one;
            // content that is opposite in the two sides cancels and does not show in the
            // spectrogram.
            mono[i] = 0.5f * (samples[2 * i] + samples[(2 * i) + 1]);
        }

        Pictures.WriteSpectrogram(Path.Combine(folder, file + "-spectrogram.png"), mono, AudioFormat.SampleRate);
        // The loop line belongs at the frame where the second pass starts, which is the clip's own
        // length in frames; -1 draws none.
        Pictures.WriteWaveform(Path.Combine(folder, file + "-waveform.png"), samples, music ? clip.samples : -1);
        return Measure.Of(kind, name, file, clip, samples, music);
    }

    /// <summary>
    /// Builds the whole page as text: fixed prose first, then one table row per Measure in the
    /// order given. The folder is the link prefix and carries no trailing slash.
    /// </summary>
    private static string Page(List<Measure> rows, string folder)
    {
        var text = new StringBuilder();
        text.AppendLine("# The game's sounds and music");
        text.AppendLine();
        text.AppendLine("All of it is text under `content/audio`, played by the engine's synthesizer:");
        text.AppendLine();
        text.AppendLine("- `music/{Track}.yaml`: the six tracks (`Menu`, `Episode1`, `Episode2`, `Episode3`, `BonusEpisodes`,");
        text.AppendLine("  `Dialogue`), each its own key, tempo and instruments, looping seamlessly (notes ringing at the end carry");
        text.AppendLine("  on into the start). An `.ogg` or `.wav` of the same name may stand in for a track.");
        text.AppendLine("- `sfx/{name}.yaml`: one file per sound of the sound-effect set, named as the set names it (`menuBack`,");
        text.AppendLine("  `roll`, `keyCollected2`, ...); `countdown-N` is countdown step N (3, 2, 1, then 0 for go), `bounce-N`");
        text.AppendLine("  the bumper's alternatives, `idle-N`, `victory-N`, `falling-N`, `electrocuted-N` the varied sounds.");
        text.AppendLine("- `sound-set.yaml`: the sources' volumes, the varied sounds' weights and the tracks' base volumes.");
        text.AppendLine("- `mixer/mixer.yaml`: the groups (Music and SFX under Master) and the parameters the game sets:");
        text.AppendLine("  `musicVolume` and `sfxVolume` in dB from the volume sliders (0 % mutes at −80 dB, 1 % to 100 % run");
        text.AppendLine("  from −49.5 dB to 0 dB, 75 % by default gives −12.5 dB), `MusicPitch` and `SFXPitch` for slow motion and pause.");
        text.AppendLine();
        text.AppendLine("A missing or damaged file is one logged error naming it, and that sound is silent.");
        text.AppendLine("Files at other rates and pitched voices are resampled through a windowed-sinc kernel.");
        text.AppendLine();
        text.AppendLine("## Rendered");
        text.AppendLine();
        text.AppendLine("Every sound effect and music track of `content/audio`, played once through the game's mixer");
        // The two seconds repeat MusicPastLoopSeconds by hand, so a change to that constant needs
        // this sentence changed too.
        text.AppendLine("(music: one loop and two seconds past it) and captured. Made by");
        text.AppendLine("`dotnet run --project tools/SoundTool` (which also writes the WAV files next to the pictures;");
        text.AppendLine("they are not kept in the repository). Peak and loudness are of the mixed output in dB below");
        text.AppendLine("full scale; clipped counts samples at full scale; the seam is the largest change from one");
        text.AppendLine("sample to the next across the loop point, next to the largest change anywhere in the track.");
        text.AppendLine();
        text.AppendLine("| file | seconds | peak dBFS | RMS dBFS | clipped | seam step / largest step | spectrogram | waveform |");
        text.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var m in rows)
        {
            // Effects do not loop, so their cell stays empty instead of showing a zero that would
            // read as a perfect seam. The largest step also takes in the seam itself, so two equal
            // numbers mean that no step in the capture is larger than the one at the loop.
            string seam = m.music ? $"{m.seamStep:0.000} / {m.maxStep:0.000}" : "";
            // The picture suffixes must match those used in Render, or the links break.
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {m.kind}/{m.name} | {m.seconds:0.00} | {m.peakDb:0.0} | {m.rmsDb:0.0} | {m.clipped} | {seam} | [spectrogram]({folder}/{m.file}-spectrogram.png) | [waveform]({folder}/{m.file}-waveform.png) |"));
        }

        return text.ToString();
    }
}
