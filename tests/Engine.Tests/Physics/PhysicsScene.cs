/*
 * Gives the physics tests a host they can step by exact amounts, short ways to make balls and
 * boxes, and a behaviour that records callbacks. A test creates the scene, adds objects, calls
 * Step and then reads bodies, the error log or a recorder. Disposing the scene disposes its host,
 * so the scene belongs in a using declaration.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

/// <summary>A host with a physics world and helpers to build small scenes and step them.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        host = new EngineHost();
    }

    public EngineHost host { get; }

    public PhysicsWorld world => PhysicsWorld.For(host);

    public float dt => host.time.fixedDeltaTime;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            host.Tick(host.time.fixedDeltaTime);
        }
    }

    /// <summary>
    /// The filter runs over the host's log at each enumeration, so it also shows entries added
    /// after the property was read.
    /// </summary>
    public IEnumerable<LogEntry> Errors => host.log.entries.Where(e => e.kind is LogKind.Error or LogKind.Exception);

    /// <summary>
    /// Body and collider sit on one object, and the body is returned because tests mostly drive it;
    /// the circle is reached through GetComponent.
    /// </summary>
    public Rigidbody2D Ball(Vector2 at, float radius = 0.5f, string name = "ball", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = radius;
        return rb;
    }

    /// <summary>
    /// No Rigidbody2D is added, so the box acts as a fixed piece unless the test adds a body.
    /// </summary>
    public BoxCollider2D Box(Vector2 at, Vector2 size, string name = "box", bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Writes every physics callback it receives, as "Kind:other", into a shared list.</summary>
internal sealed class CallbackRecorder : Behaviour
{
    public List<string> log = new();

    /// <summary>
    /// Runs inside the callback, after the entry is logged, so a test can change the scene in the
    /// middle of a step.
    /// </summary>
    public Action<Collision2D>? onCollisionEnter;

    public Action<Collider2D>? onTriggerEnter;

    public Vector2 lastRelativeVelocity;

    /// <summary>
    /// Keeps the normal of the latest collision event that had a contact; an event without contacts
    /// leaves it unchanged.
    /// </summary>
    public Vector2 lastNormal;

    public int lastContactCount;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Note("CollisionEnter", collision);
        onCollisionEnter?.Invoke(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision) => Note("CollisionStay", collision);

    protected override void OnCollisionExit2D(Collision2D collision) => Note("CollisionExit", collision);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        log.Add("TriggerEnter:" + other.name);
        onTriggerEnter?.Invoke(other);
    }

    protected override void OnTriggerStay2D(Collider2D other) => log.Add("TriggerStay:" + other.name);

    protected override void OnTriggerExit2D(Collider2D other) => log.Add("TriggerExit:" + other.name);

    /// <summary>The log with runs of the same entry folded into one ("A B B B C" → "A B C").</summary>
    public string Folded() => string.Join(" ", log.Where((e, i) => i == 0 || log[i - 1] != e));

    /// <summary>
    /// Shared by the three collision callbacks, so the last values may come from a stay or an exit
    /// as well as from an enter.
    /// </summary>
    private void Note(string kind, Collision2D c)
    {
        log.Add(kind + ":" + c.collider.name);
        lastRelativeVelocity = c.relativeVelocity;
        lastContactCount = c.contactCount;
        // The count is checked first, since GetContact(0) needs at least one contact.
        if (c.contactCount > 0)
        {
            lastNormal = c.GetContact(0).normal;
        }
    }
}
