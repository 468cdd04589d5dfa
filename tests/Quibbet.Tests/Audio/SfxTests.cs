/*
 * Checks how sound effects are chosen and played: the weighted draws of SFXManager, and the
 * requests that go through PlaySounds and SoundManager to audio sources. The draw tests need only
 * a GameFixture and a list made by the List helper. The others start a level, because its sound
 * manager holds the real sources. Requests made without a frame step between them fall in one
 * frame, which the voice cap and allocation tests rely on.
 */
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Play;
using Quibbet.Tests.LevelPlay;

namespace Quibbet.Tests.Audio;

public class SfxTests
{
    /// <summary>
    /// Each entry gets its own source, so a test can tell by reference which one was drawn.
    /// Creating game objects needs a running fixture, so callers make that first.
    /// </summary>
    private static List<WeightedSfx> List(params int[] weights) =>
        [.. weights.Select(w => new WeightedSfx { sfx = new GameObject("w" + w).AddComponent<AudioSource>(), weight = w })];

    /// <summary>
    /// Weights 1 and 3 give running totals 1 and 4. For r = 0 the first total is already above r;
    /// for r = 1 it is not, so the second entry is taken, and likewise for 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // weights 1, 3: r = 0 takes the first
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void A_weighted_draw_takes_the_first_entry_whose_running_total_is_above_r(int r, int chosen)
    {
        using var game = new GameFixture();
        var list = List(1, 3);
        Assert.Same(list[chosen].sfx, SFXManager.Pick(list, r));
        // Pick also writes the running totals into the entries' value fields.
        Assert.Equal([1, 4], list.Select(e => e.value));
    }

    [Fact]
    public void Draws_come_as_often_as_the_weights_say_and_weight_0_never()
    {
        using var game = new GameFixture();
        var list = List(3, 2, 0, 5);
        // A fixed seed makes the draws repeat from run to run, so the shares below cannot fail by
        // chance now and then.
        SFXManager.SeedDraws(7);
        var counts = new Dictionary<AudioSource, int>();
        const int draws = 50_000;
        for (int i = 0; i < draws; i++)
        {
            var s = SFXManager.GetRandom(list)!;
            counts[s] = counts.GetValueOrDefault(s) + 1;
        }

        Assert.False(counts.ContainsKey(list[2].sfx!));
        foreach (int i in new[] { 0, 1, 3 })
        {
            double share = (double)counts[list[i].sfx!] / draws;
            // The weights add up to 10, so 3, 2 and 5 should give shares of 0.3, 0.2 and 0.5, each
            // within 0.01.
            Assert.InRange(share, (list[i].weight / 10.0) - 0.01, (list[i].weight / 10.0) + 0.01);
        }
    }

    [Fact]
    public void An_empty_list_or_weights_adding_to_0_play_nothing()
    {
        using var game = new GameFixture();
        Assert.Null(SFXManager.GetRandom(new List<WeightedSfx>()));
        Assert.Null(SFXManager.GetRandom(List(0, 0)));
        Assert.Null(SFXManager.GetRandom(Array.Empty<AudioSource?>()));
    }

    [Fact]
    public void Every_sound_of_the_set_has_a_source_with_a_clip()
    {
        using var run = new LevelRun("1_1");
        var sfx = SoundManager.Script!.sfx!;
        // Reflection finds the public AudioSource fields, so a newly added one is checked without
        // a change here. Arrays and weighted lists have other types and are checked separately
        // below.
        foreach (var field in typeof(SFXManager).GetFields().Where(f => f.FieldType == typeof(AudioSource)))
        {
            var source = (AudioSource?)field.GetValue(sfx);
            Assert.True(source?.clip is { isSilent: false }, field.Name);
        }

        Assert.Equal(4, sfx.countdown.Length);
        Assert.All(sfx.countdown, s => Assert.NotNull(s));
        Assert.True(sfx.bounce.Length >= 2);
        foreach (var list in new[] { sfx.idle, sfx.victory, sfx.falling, sfx.electrocuted })
        {
            // The total must exceed the count less one: two entries need more than 1, so a list
            // whose weights are all 0 fails.
            Assert.True(list.Count >= 2 && SFXManager.TotalWeight(list) > list.Count - 1);
        }

        Assert.DoesNotContain(run.host.log.entries, e => e.kind == LogKind.Error || e.text.Contains("Sound", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_carry_their_volume_and_pitch_to_the_source()
    {
        using var run = new LevelRun("1_1");
        var sfx = SoundManager.Script!.sfx!;
        float baseVolume = sfx.switchPolarityIn!.volume;
        PlaySounds.Play(PlaySounds.SwitchPolarityIn, 0.5f, 1.3f);
        Assert.True(sfx.switchPolarityIn.isPlaying);
        Assert.Equal(baseVolume * 0.5f, sfx.switchPolarityIn.volume, 4);
        Assert.Equal(1.3f, sfx.switchPolarityIn.pitch, 4);
        PlaySounds.Play(PlaySounds.SwitchPolarityIn);
        run.Run(1);
        PlaySounds.Play(PlaySounds.SwitchPolarityIn);
        // If the base were read back from the source, the first request's factor of 0.5 would
        // still be in it here.
        Assert.Equal(baseVolume, sfx.switchPolarityIn.volume, 4); // the base volume is kept, not compounded
    }

    [Fact]
    public void The_rolling_sound_follows_the_ball_and_the_pause_silences_it()
    {
        using var run = LevelRun.Fixture("", ball: "[0, 0]");
        var roll = SoundManager.Script!.sfx!.roll!;
        // The ball is placed anew before each measurement, first at speed 2 and then at 15, so the
        // readings differ by speed and not by position.
        run.Place(new Vector2(0f, 0f), new Vector2(2f, 0f));
        run.Run(10);
        float slowVolume = roll.volume, slowPitch = roll.pitch;
        Assert.True(roll.isPlaying);
        run.Place(new Vector2(0f, 0f), new Vector2(15f, 0f));
        run.Run(10);
        Assert.True(roll.volume > slowVolume, $"{roll.volume} after {slowVolume}");
        Assert.True(roll.pitch > slowPitch, $"{roll.pitch} after {slowPitch}");
        Assert.Equal(run.ball.rollPitch, roll.pitch, 4);

        run.manager.PauseToggle();
        // 120 ticks of 0.02 s give the slow-down 2.4 s to finish.
        for (int i = 0; i < 120; i++)
        {
            run.host.Tick(0.02); // the slow-down into the pause runs on real time
        }

        Assert.Equal(0f, roll.volume);
    }

    [Fact]
    public void A_thousand_requests_in_one_frame_keep_the_voices_capped_and_warn_once()
    {
        using var run = new LevelRun("1_1");
        var sfx = SoundManager.Script!.sfx!;
        string[] names = ["menuBack", "menuGeneric", "keyCollected1", "bounce", "victory", "idle", "falling", "electrocuted", "restart", "playerHit",
            "speedBoost", "magnetAttached", "menuLevelOpen", "menuPlayLevel", "bonusUnlock", "episodeUnlock", "menuUiOpen", "menuUiClosed",
            "menuLevelComplete1", "menuLevelComplete2", "menuLevelComplete3", "keyCollected2", "keyCollected3", "switchPolarityIn", "switchPolarityOut",
            "menuDialogueBubbleAppear", "menuEpisodeOpen"];
        // No tick comes between the requests, so all 1000 count as one frame. Cycling through the
        // names asks for each at least 37 times.
        for (int i = 0; i < 1000; i++)
        {
            PlaySounds.Play(names[i % names.Length]);
        }

        run.host.Tick(0.0);
        var sources = new List<AudioSource>();
        sfx.GetComponentsInChildren(sources);
        // The rolling source is left out because it plays with the ball, not on request.
        int playing = sources.Count(s => s.isPlaying && s != sfx.roll);
        Assert.InRange(playing, 1, SFXManager.MaxPlayingSounds);
        Assert.Single(run.host.log.entries, e => e.text == SFXManager.TooManySoundsMessage);
        Assert.DoesNotContain(run.host.log.entries, e => e.kind == LogKind.Error);
    }

    [Fact]
    public void Asking_for_a_sound_allocates_nothing()
    {
        using var run = new LevelRun("1_1");
        // These rounds go first so that one-time costs, such as compiling the methods, are over
        // before the measurement.
        for (int i = 0; i < 10; i++)
        {
            PlaySounds.Play(PlaySounds.Bounce, 0.5f, 1.1f);
            PlaySounds.Play(PlaySounds.KeyCollected2);
            PlaySounds.Play(PlaySounds.Victory);
            SoundManager.PlayCountdown(i % 4);
            run.Run(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame is run inside the measured loop, so allocations of the engine's own step are
        // not counted.
        for (int i = 0; i < 100; i++)
        {
            PlaySounds.Play(PlaySounds.Bounce, 0.5f, 1.1f);
            PlaySounds.Play(PlaySounds.KeyCollected2);
            PlaySounds.Play(PlaySounds.Victory);
            SoundManager.PlayCountdown(i % 4);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Sounds_asked_for_before_the_sound_manager_is_up_or_after_it_is_gone_are_ignored()
    {
        // The block disposes the first game, which has no sound manager, before the level with one
        // starts.
        using (var game = new GameFixture())
        {
            PlaySounds.Play(PlaySounds.Victory);
            SoundManager.PlayCountdown(3);
            Assert.Empty(game.host.log.entries);
        }

        using var run = new LevelRun("1_1");
        // Immediate destruction makes the manager gone before the next line, not at the end of the
        // frame.
        EngineObject.DestroyImmediate(SoundManager.Script!.gameObject);
        PlaySounds.Play(PlaySounds.Victory);
        SoundManager.StopCountdown();
        run.Run(2);
        Assert.Null(SoundManager.Script);
        Assert.DoesNotContain(run.host.log.entries, e => e.kind == LogKind.Error);
    }
}
