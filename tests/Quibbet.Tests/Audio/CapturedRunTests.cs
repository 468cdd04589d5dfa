/*
 * Plays a level headless while a capture output collects the mixed sound, then checks the captured
 * samples against the times at which sounds were requested. The hook on SoundManager.requested
 * notes each sound's name with the capture's frame count, and those frames later index the WAV
 * once it is saved and loaded back. Rms tells silence from sound and Tone tells one pitch from
 * another, both on the left channel of the interleaved stereo data.
 */
using Quibbet.Audio;
using Quibbet.Engine.Audio;
using Quibbet.Play;
using Quibbet.Scenes;
using Quibbet.Tests.Attempt;

namespace Quibbet.Tests.Audio;

/// <summary>A level played headless with its sound captured to a WAV file: the sounds are there, at their times.</summary>
public sealed class CapturedRunTests
{
    private const int Rate = AudioFormat.SampleRate;

    /// <summary>Frames looked at after each sound's request.</summary>
    private const int Window = Rate / 10;

    [Fact]
    public void A_captured_run_holds_the_countdown_the_polarity_switch_and_the_victory_at_their_times()
    {
        using var game = new AttemptGame();
        var capture = new CaptureAudioOutput();
        // The capture goes in before the level starts, so the frame numbers noted below and the
        // positions in the WAV count from the same zero.
        AudioSystem.Current.UseOutput(capture);
        var sound = SoundManager.Script!;
        foreach (var track in MusicManager.script!.trackList)
        {
            track!.source!.mute = true; // effects only
        }

        // The rolling sound follows the ball rather than a request, and would break the silence
        // checks.
        sound.sfx!.roll!.mute = true;
        var heard = new List<(string name, int frame)>();
        SoundManager.requested = r => heard.Add((r.name, capture.frames));
        game.StartLevel(1, 1);
        game.Tick(60); // the go beep rings out
        game.Tap();
        game.Tick(30);
        // Keys and finish are triggered by direct calls, so the result does not hang on where the
        // ball rolls.
        game.manager.UpdateKeys();
        game.manager.UpdateKeys();
        game.manager.ReachFinish();
        game.Tick(60);

        string wav = Path.Combine(game.fixture.folder, "run.wav");
        capture.Save(wav);
        var clip = AudioClipLoader.LoadWav(wav);
        var left = new float[clip.samples * 2];
        Assert.True(clip.GetData(left, 0));

        var countdown = heard.Where(h => h.name == PlaySounds.Countdown).Select(h => h.frame).ToList();
        Assert.Equal(HudBuilder.CountdownCounts + 1, countdown.Count);
        for (int i = 1; i < countdown.Count; i++)
        {
            // Neighbouring beeps must lie one count apart, give or take 1600 frames.
            Assert.InRange(countdown[i] - countdown[i - 1], (HudBuilder.CountSeconds * Rate) - 1600, (HudBuilder.CountSeconds * Rate) + 1600);
        }

        Assert.True(Rms(left, countdown[0] - Window, countdown[0]) < 0.002, "silence before the countdown: " + string.Join(", ", heard));
        foreach (int at in countdown.Take(HudBuilder.CountdownCounts))
        {
            Assert.True(Tone(left, at, 660) > 4 * Tone(left, at, 440), "a 660 Hz beep for each count");
        }

        Assert.True(Tone(left, countdown[^1], 1320) > 4 * Tone(left, countdown[^1], 880), "a high beep for go");

        int flip = Assert.Single(heard, h => h.name is PlaySounds.SwitchPolarityIn or PlaySounds.SwitchPolarityOut).frame;
        // Quiet just before the tap and loud just after it pins the switch sound to its request.
        Assert.True(Rms(left, flip - Window, flip) < 0.002 && Rms(left, flip, flip + Window) > 0.01, $"the switch sounds when tapped: {Rms(left, flip - Window, flip)} before, {Rms(left, flip, flip + Window)} after; " + string.Join(", ", heard));

        int victory = Assert.Single(heard, h => h.name == PlaySounds.Victory).frame;
        Assert.True(Rms(left, victory, victory + (3 * Window)) > 0.01, "the victory sounds at the finish");
        Assert.True(victory > flip && flip > countdown[^1]);
    }

    private static double Rms(float[] stereo, int from, int to)
    {
        double sum = 0;
        from = Math.Max(0, from);
        to = Math.Min(stereo.Length / 2, to);
        for (int i = from; i < to; i++)
        {
            sum += stereo[2 * i] * stereo[2 * i];
        }

        // An empty range gives 0, since the divisor is at least 1.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>Magnitude of one frequency (Goertzel) over the window after <paramref name="at"/>.</summary>
    private static double Tone(float[] stereo, int at, double hz)
    {
        double w = 2 * Math.PI * hz / Rate, coefficient = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = at; i < Math.Min(at + Window, stereo.Length / 2); i++)
        {
            double s = stereo[2 * i] + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        // The result grows with the window's length, so callers only compare two frequencies over
        // the same window.
        return Math.Sqrt((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2));
    }
}
