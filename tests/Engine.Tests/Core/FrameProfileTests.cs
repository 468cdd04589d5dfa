/*
 * Checks that a FrameProfile attached to the host charges time to the right phase and to the right
 * behaviour type or system. Each nested class burns a known minimum of time in one callback; the
 * tests attach a profile, run frames and compare its sums with that minimum. The time bounds are
 * lower ones only, since a loaded machine can stretch the work.
 */
using System.Diagnostics;

namespace Quibbet.Engine.Tests.Core;

/// <summary>A host's frame profile puts each piece of work in its phase and on its part (behaviour type or system).</summary>
public sealed class FrameProfileTests : HostFixture
{
    /// <summary>How long each slow piece of work takes, milliseconds.</summary>
    private const double Spin = 2;

    private const int Frames = 5;

    /// <summary>
    /// Spins until the time has passed, so it returns no earlier than asked, which the lower bounds
    /// in the tests rest on.
    /// </summary>
    private static void Busy(double milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < milliseconds)
        {
        }
    }

    private sealed class SlowUpdate : Behaviour
    {
        protected override void Update() => Busy(Spin);
    }

    private sealed class SlowFixedUpdate : Behaviour
    {
        protected override void FixedUpdate() => Busy(Spin);
    }

    private sealed class SlowFrameSystem : IFrameSystem
    {
        public void Frame() => Busy(Spin);
    }

    private sealed class SlowLoad : Behaviour
    {
        protected override void Start() => Busy(Spin);
    }

    [Fact]
    public void Each_piece_of_work_is_counted_in_its_phase_and_on_its_part()
    {
        // One fixed step per 1/60 s frame, so FixedUpdate does its slow work as often as Update
        // does.
        host.time.fixedDeltaTime = 1f / 60f;
        new GameObject("u").AddComponent<SlowUpdate>();
        new GameObject("f").AddComponent<SlowFixedUpdate>();
        host.AddSystem(new SlowFrameSystem());
        Frame(); // Starts and first calls out of the way
        var profile = new FrameProfile();
        host.profile = profile;
        Frame(Frames);
        host.profile = null;
        Frame(); // not counted

        // 2 ms in each of 5 frames makes 10 ms per part; with three slow parts the total must
        // reach 30 ms.
        double least = Spin * Frames;
        Assert.Equal(Frames, profile.frames);
        Assert.InRange(profile.Milliseconds(FramePhase.Update), least, double.MaxValue);
        Assert.InRange(profile.Milliseconds(FramePhase.FixedUpdate), least, double.MaxValue);
        Assert.InRange(profile.Milliseconds(FramePhase.FrameSystems), least, double.MaxValue);
        // ToDictionary throws on a repeated key, so each part must come as one summed entry, not
        // one per frame.
        var parts = profile.Parts().ToDictionary(p => p.name, p => p.milliseconds);
        Assert.InRange(parts[nameof(SlowUpdate)], least, double.MaxValue);
        Assert.InRange(parts[nameof(SlowFixedUpdate)], least, double.MaxValue);
        Assert.InRange(parts[nameof(SlowFrameSystem)], least, double.MaxValue);
        Assert.InRange(profile.totalMilliseconds, 3 * least, double.MaxValue);
    }

    [Fact]
    public void Starts_are_their_own_phase_and_clear_forgets_everything()
    {
        var profile = new FrameProfile();
        host.profile = profile;
        new GameObject("s").AddComponent<SlowLoad>();
        Frame();
        Assert.InRange(profile.Milliseconds(FramePhase.Starts), Spin, double.MaxValue);
        profile.Clear();
        Assert.Equal(0, profile.frames);
        Assert.Equal(0, profile.totalMilliseconds);
        Assert.Empty(profile.Parts());
    }
}
