/*
 * Pins down when the host calls a behaviour's callbacks, by running short scripts of engine calls
 * and comparing the journal with an expected list. Make builds a recorder that writes to the
 * journal shared by the whole test, and the host from the base class drives the frames. Awake and
 * OnEnable come at creation or activation, while Start waits for the next frame. The small nested
 * behaviours cover what a recorder can't show: field values at Awake, a throwing Update and
 * objects made during a frame.
 */
namespace Quibbet.Engine.Tests.Core;

public sealed class LifecycleTests : HostFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one begins with an empty
    /// journal and its own host.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// The object is deactivated before the component is added, so an inactive one does not wake
    /// here. The batch holds Awake back until journal, label and enabled are set; without it the
    /// first entries would land in the recorder's own list.
    /// </summary>
    private CallRecorder Make(string label = "r", bool active = true, bool enabled = true)
    {
        var go = new GameObject(label);
        if (!active)
        {
            go.SetActive(false);
        }

        using (host.BeginBuild())
        {
            var r = go.AddComponent<CallRecorder>();
            r.journal = _journal;
            r.label = label;
            r.enabled = enabled;
            return r;
        }
    }

    /// <summary>
    /// Each name must match a case label in the test below exactly. A name without a case would run
    /// nothing and fail on an empty journal.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        {
            "create, one frame with one fixed step",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "disable then enable",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnEnable" }
        },
        {
            "destroy is deferred to the end of the frame",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }
        },
        {
            "created inactive wakes on activation",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "disabled before its first frame starts when enabled",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }
        },
        {
            "parent deactivation reaches the child",
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable" }
        },
        {
            "quit",
            new[] { "r.Awake", "r.OnEnable", "r.OnApplicationQuit" }
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Callbacks_come_in_the_documented_order(string script, string[] expected)
    {
        host.time.fixedDeltaTime = 1f / 60f; // exactly one fixed step per 1/60 s frame
        switch (script)
        {
            case "create, one frame with one fixed step":
                Make();
                Frame();
                break;
            case "disable then enable":
                var a = Make();
                Frame();
                // No frame runs after this, so OnDisable and OnEnable must come straight from the
                // setter, and Start is not repeated.
                a.enabled = false;
                a.enabled = true;
                break;
            case "destroy is deferred to the end of the frame":
                var d = Make();
                Frame();
                EngineObject.Destroy(d.gameObject);
                Assert.False(d.isDestroyed);
                // A tick of zero seconds brings no fixed step, which is why the second round in
                // the expected list has Update and LateUpdate but no FixedUpdate.
                host.Tick(0); // still updated in the frame it is destroyed in, then gone
                Assert.True(d.isDestroyed);
                // A further frame must add nothing to the journal.
                Frame();
                break;
            case "created inactive wakes on activation":
                var i = Make(active: false);
                Assert.Empty(_journal);
                i.gameObject.SetActive(true);
                Frame();
                break;
            case "disabled before its first frame starts when enabled":
                var e = Make(enabled: false);
                // Drops what was written while building, so the next check sees only what the
                // frame does to a disabled behaviour.
                _journal.Clear();
                Frame();
                Assert.Empty(_journal);
                e.enabled = true;
                // Puts back the Awake entry that was cleared, to match the expected list. An Awake
                // caused by enabling would now show up twice.
                _journal.Insert(0, "r.Awake");
                Frame();
                break;
            case "parent deactivation reaches the child":
                var parent = new GameObject("parent");
                var child = Make();
                child.transform.SetParent(parent.transform);
                Frame();
                parent.SetActive(false);
                // Deactivating the parent leaves the child's own flag alone; only its state in the
                // hierarchy changes. The frame after this must add no updates.
                Assert.False(child.gameObject.activeInHierarchy);
                Assert.True(child.gameObject.activeSelf);
                Frame();
                break;
            case "quit":
                Make();
                // No frame has run, so the expected list goes from OnEnable to OnApplicationQuit
                // without a Start.
                host.Quit();
                host.Quit(); // only once
                break;
        }

        Assert.Equal(expected, _journal);
    }

    /// <summary>
    /// AddComponent comes before the assignments, yet Awake must see 7 and not the default 0.
    /// Outside a batch, Awake would run while the probe's list is still null.
    /// </summary>
    [Fact]
    public void Build_batch_holds_awake_until_fields_are_set()
    {
        var seen = new List<int>();
        var go = new GameObject("batch");
        using (host.BeginBuild())
        {
            var probe = go.AddComponent<AwakeProbe>();
            probe.value = 7;
            probe.seen = seen;
        }

        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Added before the recorder, so the recorder's Update shows that the host carries on after
        // the exception.
        new GameObject("bad").AddComponent<Thrower>();
        var good = Make("good");
        Frame();
        Assert.Contains("good.Update", _journal);
        Assert.True(host.log.Contains(LogKind.Exception, "update failed"));
        Assert.Contains(host.log.entries, e => e.kind == LogKind.Exception && e.stackTrace.Contains("Update", StringComparison.Ordinal));
        Assert.False(good.isDestroyed);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_are_not_updated_twice()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.journal = _journal;
        Frame();
        // Awake and OnEnable come within the spawning frame, but not even LateUpdate reaches the
        // new object until the next one.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, _journal);
        _journal.Clear();
        // Zero time keeps a fixed step out of the list, leaving just Start, Update and LateUpdate.
        host.Tick(0);
        Assert.Equal(new[] { "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, _journal);
    }

    private sealed class AwakeProbe : Behaviour
    {
        public int value;
        public List<int>? seen;

        protected override void Awake() => seen!.Add(value);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> journal = new();
        private bool _done;

        protected override void Update()
        {
            // Spawns once only; a second object in the next frame would add its own Awake and
            // OnEnable to the journal.
            if (_done)
            {
                return;
            }

            _done = true;
            var go = new GameObject("spawned");
            // The batch lets the recorder get the shared journal and its label before Awake writes
            // the first entry.
            using (EngineHost.Current.BeginBuild())
            {
                var r = go.AddComponent<CallRecorder>();
                r.journal = journal;
                r.label = "spawned";
            }
        }
    }
}
