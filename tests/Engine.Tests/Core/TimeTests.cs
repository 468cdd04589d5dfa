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
        host.Tick(0.05);
        Assert.Equal(0.02f, probe.fixedDelta);
        Assert.Equal(0.05f, probe.updateDelta, 5);
        Assert.True(probe.fixedTimeInFixed > 0f);
    }

    [Fact]
    public void A_long_frame_is_capped_so_the_game_does_not_snowball()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.Tick(5.0);
        Assert.InRange(counter.steps, 1, EngineHost.MaxFixedStepsPerFrame);
        Assert.Equal(host.time.maximumDeltaTime, host.time.deltaTime, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_rejected_and_logged(float bad)
    {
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
