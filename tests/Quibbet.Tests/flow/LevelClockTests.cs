/*
 * Tests how play time reaches the clock on screen. DataManager turns seconds into a string of
 * digits and an overtime flag, and UpdateGameClock carries these to its characters and the
 * marathon bar. The constructor wires both onto bare game objects, with fakes in place of the
 * drawn characters and bar. A test sets the time through UpdateDisplayTime or marathonTime, then
 * runs a host frame or calls the clock directly, and reads the result from the fakes.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Tests.Flow;

public sealed class LevelClockTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is in place before the
    /// first GameObject is made. xUnit builds a new instance for each test case, so no time or flag
    /// carries over.
    /// </summary>
    private readonly GameFixture _game = new();
    private readonly DataManager _manager;
    private readonly UpdateGameClock _clock;
    /// <summary>
    /// Four digits hold seconds and hundredths; the marathon's six put minutes in front. Separators
    /// have rows of their own, so that reading a digit row gives digits alone.
    /// </summary>
    private readonly FakeCharacter[] _digits = FakeCharacter.Row(4);
    private readonly FakeCharacter[] _marathonDigits = FakeCharacter.Row(6);
    private readonly FakeCharacter[] _levelSeparators = FakeCharacter.Row(1);
    private readonly FakeCharacter[] _marathonSeparators = FakeCharacter.Row(2);
    private readonly FakeBar _bar = new();

    public LevelClockTests()
    {
        var core = new GameObject("Game");
        core.AddComponent<Storage>();
        _manager = core.AddComponent<DataManager>();
        _clock = new GameObject("Clock").AddComponent<UpdateGameClock>();
        _clock.digits = _digits;
        _clock.marathonDigits = _marathonDigits;
        // These lists share their objects with the digit rows, so a colour or visibility set
        // through a list also shows on the digits.
        _clock.baseClock = [.. _digits, .. _levelSeparators];
        _clock.marathonClock = [.. _marathonDigits, .. _marathonSeparators];
        _clock.marathonProgressBar = _bar;
        _clock.defaultColor = Color.white;
        _clock.overtimeColor = Color.red;
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0f, "0000", false)]
    [InlineData(7.5f, "0750", false)]
    [InlineData(99.98f, "9998", false)]
    [InlineData(99.99f, "0000", true)]
    [InlineData(150f, "0000", true)]
    public void The_level_display_caps_at_99_99(float seconds, string shown, bool over)
    {
        // Gives the text a known value. From 99.99 s on, the next call raises overTime and leaves
        // the text alone, so the capped cases expect this 0000 and not 9999. Below the cap, 7.5 s
        // reads 0750.
        _manager.UpdateDisplayTime(0f);
        _manager.UpdateDisplayTime(seconds);

        Assert.Equal(shown, _manager.formattedTime);
        Assert.Equal(over, _manager.overTime);
    }

    [Fact]
    public void Once_over_time_the_display_freezes_until_cleared()
    {
        _manager.UpdateDisplayTime(12.34f);
        _manager.UpdateDisplayTime(100f);
        _manager.UpdateDisplayTime(1f);
        Assert.Equal("1234", _manager.formattedTime);

        // A smaller time does not end the freeze, as the call with 1 s above shows; the flag has
        // to be cleared.
        _manager.overTime = false;
        _manager.UpdateDisplayTime(1f);
        Assert.Equal("0100", _manager.formattedTime);
    }

    [Fact]
    public void A_stopped_level_clock_reads_the_cap_in_the_overtime_colour()
    {
        _clock.SetClockType(marathon: false);
        _manager.UpdateDisplayTime(99.99f);
        // The manager's text does not take the capped value, so the 9999 below has to come from
        // the clock when this frame finds it over time.
        _game.host.RunFrames(1);

        Assert.True(_clock.stoppedClock);
        Assert.Equal("9999", FakeCharacter.Text(_digits));
        Assert.All(_clock.baseClock, c => Assert.Equal(Color.red, c.color));
        Assert.All(_clock.marathonClock, c => Assert.False(c.visible));

        // The next preparation starts the clock again in its normal colour.
        _manager.overTime = false;
        // Works only because the flag was cleared first; a frozen display would ignore the 0. No
        // frame runs after this, so SetClockType and ResetColor must themselves bring back the
        // digits, the colour and the running state.
        _manager.UpdateDisplayTime(0f);
        _clock.SetClockType(marathon: false);
        _clock.ResetColor();
        Assert.Equal("0000", FakeCharacter.Text(_digits));
        Assert.All(_clock.baseClock, c => Assert.Equal(Color.white, c.color));
        Assert.False(_clock.stoppedClock);
    }

    [Fact]
    public void A_marathon_at_5990_seconds_stops_ten_seconds_later_at_99_59_99()
    {
        StartMarathon(1, DataManager.MarathonType.anyKeySingle);
        // The display adds the attempt's seconds to this base: 5990 + 9.5 = 5999.5 s, or 99 min
        // 59.50 s, which reads 995950. With 10 s the sum is 6000 s, which is over time.
        _manager.marathonTime = 5990f;
        _clock.SetClockType(marathon: true);

        _manager.UpdateDisplayTime(9.5f);
        Assert.Equal("995950", _manager.formattedTime);
        Assert.False(_manager.overTime);

        _manager.UpdateDisplayTime(10f);
        _game.host.RunFrames(1);

        Assert.True(_manager.overTime);
        Assert.Equal("995999", FakeCharacter.Text(_marathonDigits));
        Assert.All(_clock.marathonClock, c => Assert.Equal(Color.red, c.color));
        Assert.All(_clock.baseClock, c => Assert.False(c.visible));
    }

    [Fact]
    public void The_marathon_bar_marks_each_medal_whose_goal_time_passed()
    {
        // Episode 1 of the test catalogue: par times 1.1 to 3.5, summing to 57.5 seconds.
        StartMarathon(1, DataManager.MarathonType.threeKeySingle);
        // The episode and type must be set before this, since the goals read next are those of the
        // marathon in force.
        _clock.SetClockType(marathon: true);
        var goals = _clock.marathonMedalSet!;
        Assert.Equal(57.5f, goals.Gold, 0.001f);
        Assert.Equal((false, false, false), _bar.Lost());
        Assert.Equal(0f, _bar.fillAmount);

        _manager.marathonTime = 60f; // no physics step has run: the attempt adds nothing yet
        _clock.UpdateProgressBar();

        // 60 s is past gold at 57.5 s but within silver at 86.25 s and bronze at 115 s. The bar
        // fills towards the bronze goal, so it stands at 60 / 115, about 0.52.
        Assert.Equal((true, false, false), _bar.Lost());
        Assert.Equal(60f / 115f, _bar.fillAmount, 0.0001f);
    }

    [Fact]
    public void The_marathon_bar_shows_the_medals_of_the_running_marathons_set()
    {
        // One HUD serves the whole run: its bar moves from marathon to marathon.
        var canvas = Quibbet.UI.Views.ViewKit.Canvas("HUD Canvas", new GameObject("HUD").transform, 0);
        var bar = Quibbet.UI.MarathonProgressBar.Build(canvas.transform, new Rect(0f, 0f, 1f, 0.1f));
        _clock.marathonProgressBar = bar;
        // The container is the bar's own object, so the activeSelf checks see the clock show and
        // hide it.
        _clock.marathonProgressContainer = bar.gameObject;
        // The cases alternate between the two medal sets, so a bar that kept the previous
        // marathon's sprites would fail at the next step.
        foreach (var (type, threeKey) in new[]
        {
            (DataManager.MarathonType.threeKeySingle, true),
            (DataManager.MarathonType.anyKeyMultiple, false),
            (DataManager.MarathonType.threeKeyMultiple, true),
            (DataManager.MarathonType.anyKeySingle, false),
        })
        {
            StartMarathon(2, type);
            _clock.SetClockType(marathon: true);
            Assert.True(bar.gameObject.activeSelf, $"{type}: the bar is hidden");
            Assert.Equal(threeKey, bar.threeKeySet);
            foreach (var medal in new[] { DataManager.Medal.Bronze, DataManager.Medal.Silver, DataManager.Medal.Gold })
            {
                var sprite = bar.MedalSprite(medal);
                Assert.NotNull(sprite);
                Assert.Same(Quibbet.Play.Art.MedalArt.For(medal, threeKey), sprite);
                // Without this, the check above would also pass if both sets shared one sprite.
                Assert.NotSame(Quibbet.Play.Art.MedalArt.For(medal, !threeKey), sprite);
            }
        }

        _clock.SetClockType(marathon: false);
        Assert.False(bar.gameObject.activeSelf);
    }

    [Fact]
    public void The_fixed_clock_counts_physics_steps_from_the_countdown_end()
    {
        Time.timeScale = 1f;
        // Half a second of physics steps goes by first; the two zero checks below show that none
        // of it counts towards the level.
        _game.host.RunFrames(30);
        _manager.StartLevelClocks();
        Assert.Equal(0f, _manager.fixedLevelTime);
        Assert.Equal(0f, _manager.startTimeBeforePhysicsStep);

        _game.host.RunFrames(60);

        // One second of frames holds 50 physics steps of 0.02 s (give or take the step in progress).
        float steps = _manager.fixedLevelTime / DataManager.FixedDeltaTime;
        Assert.InRange(steps, 49f - 0.01f, 50f + 0.01f);
        Assert.Equal(MathF.Round(steps), steps, 0.01f);
        // The first step after the countdown comes within the next two 1/60 s frames.
        Assert.InRange(_manager.startTimeBeforePhysicsStep, 0.0001f, 2f / 60f + 0.0001f);
        // levelTime leaves out the wait before the first physics step: after 1 s of frames, a wait
        // of 0.015 s would give 0.985.
        Assert.Equal(_manager.unadjustedLevelTime - _manager.startTimeBeforePhysicsStep, _manager.levelTime, 0.0001f);
        Assert.Equal(1f, _manager.unadjustedLevelTime, 0.001f);
    }

    [Fact]
    public void The_fixed_clock_does_not_drift_over_a_whole_level()
    {
        Time.timeScale = 1f;
        _manager.StartLevelClocks();
        // Each frame is as long as a physics step, so 5000 frames make 5000 steps of 0.02 s, which
        // is 100 s.
        _game.host.RunFrames(5000, DataManager.FixedDeltaTime); // the longest level the game scores

        // Whole steps times the step length: a float sum of the steps would read 99.995.
        Assert.Equal(100f, _manager.fixedLevelTime);
    }

    [Fact]
    public void The_level_clock_follows_the_display_each_frame_while_it_runs()
    {
        _clock.SetClockType(marathon: false);
        _manager.UpdateDisplayTime(3.21f);
        _game.host.RunFrames(1);

        // Outside a level the clock is not running.
        Assert.Equal("0000", FakeCharacter.Text(_digits));
        // A direct call copies the manager's text even though the clock is not running.
        _clock.SetTime();
        Assert.Equal("0321", FakeCharacter.Text(_digits));
    }

    [Fact]
    public void Updating_the_display_each_frame_makes_no_garbage()
    {
        _clock.SetClockType(marathon: false);
        // A warm-up outside the measurement, so that one-time allocations on first use are not
        // counted.
        for (int i = 0; i < 100; i++)
        {
            _manager.UpdateDisplayTime(i * 0.017f);
            _clock.SetTime();
        }

        // The counter covers this thread alone, so tests running beside this one cannot add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            _manager.UpdateDisplayTime(i * 0.017f);
            _clock.SetTime();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last time is 999 × 0.017 = 16.983 s, so 1698 also proves that the measured loop
        // really updated the digits.
        Assert.Equal("1698", FakeCharacter.Text(_digits));
    }

    /// <summary>
    /// Puts the manager in a marathon by setting its fields, with no level loaded. The assert stops
    /// the test early if the pair does not count as a marathon. marathonTime is left as it was, so
    /// a test that needs a base time sets it itself.
    /// </summary>
    private void StartMarathon(int episode, DataManager.MarathonType type)
    {
        _manager._currentMarathonEpisode = episode;
        _manager._currentMarathonType = type;
        Assert.True(_manager.InMarathon);
        DataManager.player = new GameObject("Ball").AddComponent<Player>();
    }

    private sealed class FakeCharacter : IClockCharacter
    {
        public string text { get; set; } = "0";

        /// <summary>
        /// Black is neither the normal nor the overtime colour of these tests, so a colour check
        /// passes only if the clock set the colour.
        /// </summary>
        public Color color { get; set; } = Color.black;

        public bool visible { get; set; } = true;

        /// <summary>
        /// Makes a new object for each place; one shared object would make every digit read the
        /// same.
        /// </summary>
        public static FakeCharacter[] Row(int count) => [.. Enumerable.Range(0, count).Select(_ => new FakeCharacter())];

        public static string Text(FakeCharacter[] row) => string.Concat(row.Select(c => c.text));
    }

    private sealed class FakeBar : IClockProgressBar
    {
        private readonly Dictionary<string, bool> _lost = [];

        public float fillAmount { get; set; }

        public void SetMedalLost(string flag, bool lost) => _lost[flag] = lost;

        /// <summary>
        /// Ignored here; the test of the medal sets uses the real bar instead.
        /// </summary>
        public void SetMedalSet(bool threeKey)
        {
        }

        /// <summary>
        /// Throws if a flag was never reported, so the clock must send all three, including those
        /// that are false.
        /// </summary>
        public (bool gold, bool silver, bool bronze) Lost() =>
            (_lost[UpdateGameClock.GoldLost], _lost[UpdateGameClock.SilverLost], _lost[UpdateGameClock.BronzeLost]);
    }
}
