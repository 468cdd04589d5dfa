/*
 * Checks where host systems run among component callbacks, that one failing system doesn't stop
 * the frame, and that steady frames allocate nothing. Probe implements all four system interfaces
 * and notes each call in a list that a CallRecorder component can share, so both kinds of call
 * appear in one sequence.
 */
namespace Quibbet.Engine.Tests.Core;

public sealed class SystemTests : HostFixture
{
    [Fact]
    public void Systems_run_in_their_phases_in_frame_order()
    {
        var journal = new List<string>();
        host.AddSystem(new Probe(journal));
        var r = new GameObject("r").AddComponent<CallRecorder>();
        r.journal = journal;
        journal.Clear();
        // Makes the frame exactly one fixed step long, so "r.FixedUpdate" and "fixed" each appear
        // once.
        host.time.fixedDeltaTime = 1f / 60f;
        host.Tick(1.0 / 60.0);
        Assert.Equal(new[] { "input", "r.Start", "r.FixedUpdate", "fixed", "r.Update", "frame", "r.LateUpdate", "render" }, journal);
    }

    [Fact]
    public void A_throwing_system_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        // The failing phase comes before LateUpdate and rendering, so finding those two entries
        // proves the frame went on past the exception.
        host.AddSystem(new Probe(journal) { throwIn = "frame" });
        var r = new GameObject("r").AddComponent<CallRecorder>();
        r.journal = journal;
        Frame();
        Assert.Contains("r.LateUpdate", journal);
        Assert.Contains("render", journal);
        Assert.True(host.log.Contains(LogKind.Exception, "frame failed"));
    }

    [Fact]
    public void A_steady_frame_with_systems_allocates_nothing()
    {
        // Without a journal the probe adds to no list, whose growth would spoil the measurement.
        host.AddSystem(new Probe(null));
        new GameObject("r").AddComponent<Quiet>();
        Frame(200);

        // The runtime may allocate once while it recompiles hot code: take the best of a few rounds.
        long best = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(60);
            // An allocation made in every frame would show in every round and keep the minimum
            // above zero; a single one spoils just its own round.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, best);
    }

    private sealed class Quiet : Behaviour
    {
        private float _t;

        protected override void Update() => _t += Time.deltaTime;

        protected override void FixedUpdate() => _t *= 0.5f;
    }

    private sealed class Probe : IInputSystem, IFixedStepSystem, IFrameSystem, IRenderSystem
    {
        private readonly List<string>? _journal;

        public Probe(List<string>? journal) => _journal = journal;

        public string? throwIn { get; init; }

        public void ProcessInput() => Note("input");

        public void FixedStep(float deltaTime) => Note("fixed");

        public void Frame() => Note("frame");

        public void Render() => Note("render");

        private void Note(string what)
        {
            // Throws before noting, so a failing phase leaves no entry. With throwIn left null no
            // name matches and nothing is thrown.
            if (what == throwIn)
            {
                throw new InvalidOperationException(what + " failed");
            }

            _journal?.Add(what);
        }
    }
}
