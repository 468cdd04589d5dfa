/*
 * Checks how real frame time becomes scaled time and whole fixed steps. Small components count
 * steps or sample the clock from inside callbacks, and the tests compare that with the host's own
 * figures. The numbers rest on a fixed step of 0.02 s and, with Frame, on frames of 1/60 s.
 */
namespace Quibbet.Engine.Tests.Core;

public sealed class TimeTests : HostFixture
{
    [Theory]
    [InlineData(0f, 0, 0.0)]
    [InlineData(0.5f, 25, 0.5)]
    [InlineData(1f, 50, 1.0)]
    [InlineData(2f, 100, 2.0)]
    public void Fixed_steps_follow_the_time_scale(float scale, int expectedSteps, double expectedScaledTime)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.time.timeScale = scale;
        Frame(60); // one real second
        // At scale 0.5 one real second gives 0.5 s of game time, and 0.5 / 0.02 = 25 steps. The
        // real-time clocks and the frame count below are the same in every row.
        Assert.Equal(expectedSteps, counter.steps);
        Assert.Equal(expectedSteps, host.time.fixedStepCount);
        Assert.Equal(expectedScaledTime, host.time.time, 3);
        Assert.Equal(1.0, host.time.unscaledTime, 3);
        Assert.Equal(1.0, host.time.realtimeSinceStartup, 3);
        Assert.Equal(60, host.time.frameCount);
    }

    [Fact]
    public void Delta_time_is_the_fixed_delta_inside_fixed_update()
    {
        var probe = new GameObject("p").AddComponent<DeltaProbe>();
        // 0.05 s holds two steps of 0.02 s and leaves 0.01 s over, so the delta read in
        // FixedUpdate must differ from the one in Update.
        host.Tick(0.05);
        Assert.Equal(0.02f, probe.fixedDelta);
        Assert.Equal(0.05f, probe.updateDelta, 5);
        Assert.True(probe.fixedTimeInFixed > 0f);
    }

    [Theory]
    [InlineData(0.3, 1f, 8, 0.16)] // 15 steps owed, 8 run: the other 7 never happen
    [InlineData(5.0, 1f, 8, 0.16)]
    [InlineData(0.15, 1f, 7, 0.15)] // under the cap: 7 steps and 0.01 s towards the next
    [InlineData(0.3, 0.5f, 7, 0.15)]
    [InlineData(0.3, 2f, 8, 0.16)]
    public void A_long_frame_runs_at_most_the_capped_steps_and_counts_only_those_as_elapsed(double frame, float scale, int steps, double scaledTime)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.time.timeScale = scale;
        host.Tick(frame);
        Assert.Equal(steps, counter.steps);
        // Eight steps of 0.02 s give the 0.16 s ceiling. At scale 2, 0.3 s would be 0.6 s of game
        // time or 30 steps, yet both clocks stop at 0.16 s. At scale 0.5 it is 0.15 s: 7 steps,
        // with 0.01 s carried over.
        Assert.Equal(steps * 0.02, host.time.fixedTime, 5);
        Assert.Equal(scaledTime, host.time.time, 5);
        Assert.Equal(scaledTime, host.time.deltaTime, 5);
        Assert.Equal(frame, host.time.unscaledDeltaTime, 5); // real time is real time

        // Afterwards the clocks go on together: no debt is paid back, the game time never runs ahead.
        for (int i = 0; i < 120; i++)
        {
            host.Tick(1.0 / 60.0);
            // Game time may lead the fixed clock by up to one step, the part not yet simulated;
            // the small negative bound allows for rounding.
            Assert.InRange(host.time.time - host.time.fixedTime, -1e-5, 0.02);
        }

        // 120 frames are 2 real seconds, so 100 more steps at scale 1, 50 at 0.5 and 200 at 2.
        Assert.Equal(steps + (int)Math.Round(2.0 * scale / 0.02), counter.steps);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_rejected_and_logged(float bad)
    {
        // Starts from a value other than the normal 1, so keeping the old scale can be told from
        // resetting it.
        host.time.timeScale = 0.5f;
        host.time.timeScale = bad;
        Assert.Equal(0.5f, host.time.timeScale);
        Assert.True(host.log.Contains(LogKind.Error, "Time scale"));
    }

    [Fact]
    public void Time_since_level_load_restarts_at_a_single_load()
    {
        host.scenes.AddToBuild("A", _ => { });
        Frame(30);
        SceneManager.LoadScene("A");
        // The load completes at the end of this frame, so the level clock restarts after 31 frames
        // and the next 30 give 0.5 s. Total time keeps all 61.
        Frame(1);
        Frame(30);
        Assert.Equal(0.5, host.time.timeSinceLevelLoad, 2);
        Assert.Equal(31.0 / 60.0 + 0.5, host.time.time, 2);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }

    private sealed class DeltaProbe : Behaviour
    {
        public float fixedDelta;
        public float updateDelta;
        public float fixedTimeInFixed;

        protected override void FixedUpdate()
        {
            fixedDelta = Time.deltaTime;
            fixedTimeInFixed = Time.time;
        }

        protected override void Update() => updateDelta = Time.deltaTime;
    }
}
