/*
 * Checks the object model: copying with Instantiate, searching by name, tag, type and hierarchy,
 * layer limits, and deferred destruction. Most checks read object state directly; those on
 * destruction order use CallRecorder journals. Destroy only marks an object or component, and the
 * removal with its end callbacks comes when a frame is run, so tests call Frame before they look
 * for the result.
 */
using System.Numerics;

namespace Quibbet.Engine.Tests.Core;

public sealed class ObjectTests : HostFixture
{
    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        var shared = new GameObject("outside");
        var template = new GameObject("key") { tag = "Key" };
        template.layer = 13;
        var child = new GameObject("glow");
        child.transform.SetParent(template.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 0);
        // The template is active, so its Awake runs here, while speed is still 0, and records that
        // 0 in its own speedAtAwake.
        var part = template.AddComponent<Linked>();
        part.speed = 3.5f;
        part.child = child;
        part.outside = shared;
        part.points.Add(new Vector2(4, 5));
        part.nested = new Settings { count = 2 };
        part.cache = 99;

        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Linked>()!;

        Assert.Equal("key(Clone)", copy.name);
        Assert.Equal("Key", copy.tag);
        Assert.Equal(13, copy.layer);
        Assert.Equal(3.5f, copied.speed);
        // A reference to an object inside the template must point to the matching object inside
        // the copy, while one to an object outside it stays as it is.
        Assert.NotSame(child, copied.child);
        Assert.Same(copy.transform.GetChild(0).gameObject, copied.child);
        Assert.Equal(new Vector3(1, 2, 0), copied.child!.transform.localPosition);
        Assert.Same(shared, copied.outside);
        // Lists and nested settings are copied by content, so changing the copy's leaves the
        // template's alone.
        Assert.NotSame(part.points, copied.points);
        Assert.Equal(part.points, copied.points);
        Assert.NotSame(part.nested, copied.nested);
        Assert.Equal(2, copied.nested!.count);
        Assert.Equal(0, copied.cache); // [NonSerialized] keeps the constructor's value
        // A single 3.5 proves two things: fields are copied before the copy's Awake runs, and the
        // template's list, which holds a 0, is not carried over.
        Assert.Equal(new[] { 3.5f }, copied.speedAtAwake);
    }

    [Fact]
    public void Instantiate_of_an_inactive_template_gives_an_inactive_copy_that_has_not_woken()
    {
        var template = new GameObject("pooled");
        // Deactivated before the recorder is added, so the template itself has not woken either
        // and both journals must be empty.
        template.SetActive(false);
        var recorder = template.AddComponent<CallRecorder>();
        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Empty(copy.GetComponent<CallRecorder>()!.journal);
        Assert.Empty(recorder.journal);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_live_objects()
    {
        var a = new GameObject("a") { tag = "Magnet" };
        var b = new GameObject("b") { tag = "Magnet" };
        var c = new GameObject("c") { tag = "Magnet" };
        c.SetActive(false);
        b.AddComponent<CallRecorder>();
        Assert.Same(a, GameObject.Find("a"));
        Assert.Null(GameObject.Find("c"));
        // The inactive c is left out, and the rest come in order of creation.
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Magnet"));
        Assert.NotNull(EngineObject.FindObjectOfType<CallRecorder>());
        EngineObject.Destroy(b);
        // The only recorder sits on b, and the search by type must skip it as soon as Destroy is
        // called, before a frame has removed it.
        Assert.Null(EngineObject.FindObjectOfType<CallRecorder>());
        Frame();
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("Magnet"));
    }

    /// <summary>
    /// The two values lie just outside the range. A bad layer does not throw: the setter logs an
    /// error and keeps the earlier value, here 11.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_rejected(int bad)
    {
        var go = new GameObject("x");
        go.layer = 11;
        go.layer = bad;
        Assert.Equal(11, go.layer);
        Assert.True(host.log.Contains(LogKind.Error, "Layer"));
    }

    [Fact]
    public void Components_are_found_in_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var r = leaf.AddComponent<CallRecorder>();
        Assert.Same(r, root.GetComponentInChildren<CallRecorder>());
        // The search upwards includes the object it starts from, as the recorder sits on leaf
        // itself. From root it finds nothing, since it does not look down.
        Assert.Same(r, leaf.GetComponentInParent<CallRecorder>());
        Assert.Null(root.GetComponentInParent<CallRecorder>());
        // Leaf is still active by its own flag, but an inactive ancestor is enough to hide it from
        // the default search.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<CallRecorder>());
        Assert.Same(r, root.GetComponentInChildren<CallRecorder>(includeInactive: true));
        // The path is relative to root and leaves out root's name; it also resolves through the
        // inactive mid.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var p = parent.AddComponent<CallRecorder>();
        var c = child.AddComponent<CallRecorder>();
        // Both recorders woke in AddComponent and wrote to their own lists, so the shared journal
        // begins with Start.
        p.journal = c.journal = journal;
        p.label = "p";
        c.label = "c";
        journal.Clear();
        EngineObject.Destroy(parent);
        EngineObject.Destroy(parent); // twice is harmless
        Frame();
        // Updates run parent first, but the end callbacks run child first, and each object is
        // disabled and destroyed in one go. FixedUpdate is missing because one 1/60 s frame does
        // not reach the default fixed step.
        Assert.Equal(new[] { "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.True(child.isDestroyed);
        Assert.Equal(0, host.objectCount);
    }

    /// <summary>
    /// 0.5 s is 30 frames of 1/60 s. The checks stand at 29 frames (0.483 s) and 31 (0.517 s), so
    /// rounding at frame 30 can't decide the result.
    /// </summary>
    [Fact]
    public void Destroy_with_delay_waits_on_scaled_time()
    {
        var go = new GameObject("ferry");
        EngineObject.Destroy(go, 0.5f);
        Frame(29);
        Assert.False(go.isDestroyed);
        Frame(2);
        Assert.True(go.isDestroyed);
    }

    /// <summary>
    /// Only the component is destroyed and its object stays. It was still waiting for its first
    /// frame, so it gets Start and one round of updates before OnDisable and OnDestroy.
    /// </summary>
    [Fact]
    public void Removing_a_component_calls_its_end_callbacks()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<CallRecorder>();
        EngineObject.Destroy(r);
        Frame();
        Assert.Null(go.GetComponent<CallRecorder>());
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, r.journal);
    }

    [Serializable]
    public sealed class Settings
    {
        public int count;
    }

    /// <summary>
    /// Holds one field of each kind that Instantiate treats differently: a plain value, references
    /// inside and outside the template, a list, a nested object and fields marked as not
    /// serialized.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public float speed;
        public GameObject? child;
        public GameObject? outside;
        public List<Vector2> points = new();
        public Settings? nested;
        [NonSerialized]
        public int cache;
        [NonSerialized]
        public List<float> speedAtAwake = new();

        /// <summary>
        /// Records speed at the moment of waking, which tells whether the fields were filled before
        /// or after Awake.
        /// </summary>
        protected override void Awake() => speedAtAwake.Add(speed);
    }
}
