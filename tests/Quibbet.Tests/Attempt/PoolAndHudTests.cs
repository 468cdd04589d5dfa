/*
 * Covers the object pools and the HUD: iris wipes, waiting indicator, key dots and the covering
 * fade. Each test makes a GameFixture first, since pools, HUD and routines live in the running
 * engine, then ticks it by hand with chosen frame lengths. Long frames are deliberate: wipes clamp
 * them and the fade skips them, so the results depend on the number of steps and not on the time
 * that passed. Linear curves and short durations keep the expected sizes easy to work out.
 */
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Scenes;
using Quibbet.UI;

namespace Quibbet.Tests.Attempt;

public sealed class ObjectPoolerTests
{
    [Fact]
    public void A_full_pool_reuses_the_object_spawned_longest_ago()
    {
        using var fixture = new GameFixture();
        var template = new GameObject("crumb");
        ObjectPooler.CreatePool("p", template, 3);
        var first = ObjectPooler.SpawnFromPool("p", new Vector3(1, 0, 0), 0f, false);
        ObjectPooler.SpawnFromPool("p", new Vector3(2, 0, 0), 0f, false);
        ObjectPooler.SpawnFromPool("p", new Vector3(3, 0, 0), 0f, false);
        // All three objects are active, so the fourth spawn takes back the first one and moves it
        // to x = 4; the active count stays 3.
        var fourth = ObjectPooler.SpawnFromPool("p", new Vector3(4, 0, 0), 0f, false);
        Assert.Same(first, fourth);
        Assert.Equal(4f, fourth!.transform.position.X);
        Assert.Equal(3, ObjectPooler.ActiveObjectsInPool("p"));
        ObjectPooler.CreatePool("p", template, 10); // the first creation wins
        Assert.Equal(3, ObjectPooler.GetPool("p")!.Count);
        ObjectPooler.DeactivateAllObjectsInPool("p");
        Assert.Equal(0, ObjectPooler.ActiveObjectsInPool("p"));
    }

    [Fact]
    public void A_pool_that_was_never_made_is_logged_and_answers_nothing()
    {
        using var fixture = new GameFixture();
        Assert.Null(ObjectPooler.SpawnFromPool("nothing", Vector3.Zero, 0f, false));
        Assert.Equal(0, ObjectPooler.ActiveObjectsInPool("nothing"));
        // The spawn and the count each log the message once, which makes two.
        Assert.Equal(2, fixture.CountLogged("Pool with tag nothing doesn't exist."));
    }

    [Fact]
    public void Low_power_halves_the_trail_pools_at_their_first_start()
    {
        using var game = new AttemptGame();
        // The game's trail started with the defaults; a fresh run with low power:
        Assert.Equal(75, ObjectPooler.GetPool(breadcrumbManager.active)!.Count);
        // The first creation of a pool wins, so the run is reset before a new trail starts; pools
        // left from the game above would keep their size.
        GameRun.Reset();
        Quibbet.Progress.Storage.GameSettings.LowPower = true;
        var obj = new GameObject("trail");
        var trail = obj.AddComponent<breadcrumbManager>();
        trail.crumbTemplate = new GameObject("t");
        // The trail sizes its pools when it starts, in this tick, so low power has to be set
        // before it.
        game.Tick(1);
        // Half of 75 in whole numbers: 37.
        Assert.Equal(37, trail.maxCrumbs);
        Assert.Equal(37, ObjectPooler.GetPool(breadcrumbManager.past)!.Count);
    }
}

public sealed class LevelUITests
{
    /// <summary>
    /// The fixture is asked for but not used, so that a caller has to have an engine running before
    /// the HUD is built.
    /// </summary>
    private static LevelUI Hud(GameFixture fixture)
    {
        _ = fixture;
        return HudBuilder.Build();
    }

    [Fact]
    public void A_second_hud_removes_itself_and_the_first_keeps_working()
    {
        using var fixture = new GameFixture();
        var first = Hud(fixture);
        var second = HudBuilder.Build();
        fixture.host.Tick(1.0 / 60.0);
        Assert.Same(first, LevelUI.Script);
        // The newcomer gives way during the tick, while the static reference stays with the first.
        Assert.True(second.gameObject.isDestroyed);
        first.SetIrisClosed();
        Assert.Equal(0f, first.irisSize);
    }

    [Fact]
    public void A_wipe_advances_at_most_0_03_s_a_frame_and_calls_back_one_step_after_the_last_size()
    {
        using var fixture = new GameFixture();
        var hud = Hud(fixture);
        hud.irisWipeSeconds = 0.3f;
        // With a straight curve the size is simply the elapsed time divided by 0.3.
        hud.irisCurveGrow = Engine.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f);
        int called = 0;
        hud.IrisWipeGrow(() => called++);
        fixture.host.Tick(1.0); // a one-second hitch
        // The whole second counts as 0.03 s, and 0.03 / 0.3 gives 0.1.
        Assert.Equal(0.1f, hud.irisSize, 4);
        int ticks = 1;
        while (called == 0 && ticks < 20)
        {
            // Ten steps of 0.03 s make up the 0.3 s, so the iris may not be fully open before the
            // tenth.
            Assert.True(hud.irisSize < 1f || ticks >= 10, $"open after {ticks} steps");
            fixture.host.Tick(1.0);
            ticks++;
        }

        // 0.3 s of wipe in steps of 0.03 s, however long the frames; the callback a step after the last size.
        Assert.InRange(ticks, 11, 12);
        Assert.Equal(1, called);
        Assert.Equal(1f, hud.irisSize, 4);
    }

    [Fact]
    public void A_closing_wipe_shows_the_waiting_indicator_near_the_end_and_fades_the_music_unless_retained()
    {
        using var fixture = new GameFixture();
        var hud = Hud(fixture);
        // Two clamped steps long, so a handful of frames is enough to run the wipe to its end.
        hud.irisWipeSeconds = 0.06f;
        hud.irisCurveShrink = Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        var sound = new Engine.GameObject("Sound").AddComponent<SoundManager>();
        Assert.True(sound.Mixer.GetFloat("musicVolume", out float before));
        // True retains the music: the mixer's volume must be the same after the wipe as before it.
        hud.IrisWipeShrink(() => { }, true);
        fixture.host.RunFrames(5);
        Assert.True(sound.Mixer.GetFloat("musicVolume", out float retained));
        Assert.Equal(before, retained);
        Assert.True(hud.anim!.GetBool(LevelUI.Waiting));

        hud.IrisWipeGrow(() => { });
        fixture.host.RunFrames(1);
        // The opening wipe has to clear the indicator in its first frame, or it would show over
        // the new scene.
        Assert.False(hud.anim.GetBool(LevelUI.Waiting));

        hud.IrisWipeShrink(() => { }, false);
        for (int i = 0; i < 5; i++)
        {
            fixture.host.Tick(0.05); // each step clamped to 0.03 s: elapsed 0.03, then 0.06, then the callback
        }

        Assert.True(sound.Mixer.GetFloat("musicVolume", out float after));
        // Each step lowers the volume by at least five times the time elapsed so far: 5 × 0.03 + 5
        // × 0.06 = 0.45 dB, less a little for rounding.
        Assert.True(before - after >= 5f * (0.03f + 0.06f) - 0.0001f, $"music lowered by {before - after} dB");
    }

    [Fact]
    public void A_wipe_of_no_length_calls_back_at_once_and_leaves_the_iris_at_its_start()
    {
        using var fixture = new GameFixture();
        var hud = Hud(fixture);
        hud.irisWipeSeconds = 0f;
        int called = 0;
        hud.IrisWipeShrink(() => called++, true);
        fixture.host.RunFrames(1);
        Assert.Equal(1, called);
        // Even a closing wipe ends at 1 here, its start size, so a caller that needs a closed iris
        // cannot rely on a wipe of no length.
        Assert.Equal(1f, hud.irisSize);
    }

    [Fact]
    public void Key_dots_light_the_required_keys_only()
    {
        using var fixture = new GameFixture();
        var keys = Hud(fixture).keys!;
        keys.ResetKeys();
        keys.SetKeyDots(2);
        Assert.Equal([keys.white, keys.white, keys.transparent], keys.keyDots);
        // Zero leaves the two lit dots as they are; it does not clear them.
        keys.SetKeyDots(0);
        Assert.Equal([keys.white, keys.white, keys.transparent], keys.keyDots);
    }

    [Fact]
    public void The_fade_skips_frames_of_a_tenth_of_a_second_or_more()
    {
        using var fixture = new GameFixture();
        var hud = Hud(fixture);
        hud.Flash(true);
        // Two long frames in a row are still treated as hitches, so the animation stays at its
        // beginning until the 0.05 s frame.
        fixture.host.Tick(0.2);
        fixture.host.Tick(0.2);
        Assert.True(hud.flashAnim!.IsInState("Covering"));
        Assert.Equal(0f, hud.flashAnim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        fixture.host.Tick(0.05);
        Assert.True(hud.flashAnim.GetCurrentAnimatorStateInfo().normalizedTime > 0f);
        hud.executeLoad!.Animate();
        Assert.True(Routines.IsRunning(ExecuteLoad.ResetAnimationTag));
    }

    [Fact]
    public void On_a_machine_slower_than_ten_frames_a_second_the_fade_still_covers_and_opens()
    {
        using var fixture = new GameFixture();
        var hud = Hud(fixture);
        hud.Flash(true);
        // Exactly as many long frames as may be skipped in a row; the next one has to count, or a
        // slow machine would never see the fade move.
        for (int i = 0; i < ExecuteLoad.HitchFrames; i++)
        {
            fixture.host.Tick(0.15);
        }

        Assert.Equal(0f, hud.flashAnim!.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        fixture.host.Tick(0.15);
        float once = hud.flashAnim.GetCurrentAnimatorStateInfo().normalizedTime;
        Assert.True(once > 0f, "the fourth long frame in a row goes on");
        int frames = 0;
        // The limit of 100 frames turns a fade that never finishes into a failed check and not an
        // endless loop.
        while (hud.flashAnim.IsInState("Covering") && frames++ < 100)
        {
            fixture.host.Tick(0.15);
        }

        Assert.False(hud.flashAnim.IsInState("Covering"), "the fade never covered the screen at 0.15 s a frame");
    }
}
