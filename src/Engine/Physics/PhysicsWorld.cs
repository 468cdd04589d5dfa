using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The host's physics world over the Aether solver, plugged in as a fixed-step system (created
/// by the first collider, body or query). Each fixed step, in this order:
/// <list type="number">
/// <item>transforms moved by code since the last step move their bodies and shapes; layer,
/// matrix and material changes reach the solver's shapes;</item>
/// <item>effectors push the bodies found inside their areas by the previous step; gravity
/// scales, kinematic moves and frozen axes are prepared;</item>
/// <item>the solver steps (as its own step does, without the garbage: see <see cref="SolverStep"/>);
/// no game code runs inside it, so callbacks may freely destroy, move, enable or disable
/// anything;</item>
/// <item>frozen axes are restored, poses are written to the transforms, and the paths of
/// continuous bodies are swept against trigger areas the solver does not sweep;</item>
/// <item>collision and trigger enter/stay/exit callbacks go to every enabled behaviour on both
/// objects, pair by pair in the order the pairs began.</item>
/// </list>
/// Each frame (after Update) interpolated bodies show a blend of their last two poses; before a
/// frame's fixed steps they are put back on their last simulated pose, so game code in a step
/// never sees the picture's blend. At every single scene load the solver's world is made anew
/// (what survived the load is put back in, in its order), with fresh ids, contacts and random
/// sequence: the same scene with the same inputs at the same steps gives bit-identical results
/// whatever ran before it.
/// </summary>
internal sealed class PhysicsWorld : IFixedStepSystem, IFrameSystem, ISceneLoadSystem
{
    /// <summary>World gravity of a new world, units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>
    /// Largest move of a kinematic body's transform per step that is travelled (carrying what
    /// rests on it); longer moves teleport.
    /// </summary>
    public const float KinematicCarryLimit = 1f;

    /// <summary>
    /// Pieces thinner than this (and all edges) are swept against continuous bodies by the solver,
    /// so the ball cannot tunnel through them. Thicker pieces are left out of the sweep: it
    /// allocates in the solver and the ball (at most 2 units a step) cannot pass through them.
    /// </summary>
    public const float ThinPieceExtent = 1f;

    /// <summary>Angles (radians) closer than this count as the same: degrees and radians do not convert exactly.</summary>
    private const float AngleTolerance = 1e-6f;

    /// <summary>Matrices closer than this per entry count as the same shape placement.</summary>
    private const float ShapeMatrixTolerance = 1e-5f;

    private readonly EngineHost _host;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();

    /// <summary>Colliders whose transform, layer or material changed since the last step, in no order.</summary>
    private readonly List<Collider2D> _toSync = new();

    /// <summary>Orders queued colliders as the full list holds them: by the id each got when it joined.</summary>
    private static readonly Comparison<Collider2D> ByJoinOrder = static (a, b) => a.id.CompareTo(b.id);

    private int _seenMaterialChanges = -1;
    private readonly ContactBook<Collider2D> _book = new();
    private readonly List<ContactEvent<Collider2D>> _events = new();
    private readonly List<Shape> _shapes = new(4);
    private readonly List<Collider2D> _colliderScratch = new(4);
    private readonly Collision2D _collision = new();
    private readonly SolverStep _solverStep = new();
    private readonly QueryReportFixtureDelegate _sweepQuery;
    private readonly QueryReportFixtureDelegate _wakeQuery;
    private Body? _waking;
    private int _nextId = 1;
    private int _appliedMatrixVersion;

    // Swept trigger test state, read by the query callback.
    private Collider2D? _sweepCollider;
    private AVector2 _sweepFrom;
    private AVector2 _sweepTo;
    private float _sweepRadius;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        world = NewSolverWorld(DefaultGravity);
        _sweepQuery = SweepQuery;
        _wakeQuery = WakeQuery;
        queries = new PhysicsQueries(this);
        _appliedMatrixVersion = matrix.version;
    }

    /// <summary>The solver's world (a new one at every single scene load).</summary>
    internal World world { get; private set; }

    /// <summary>Which layers meet.</summary>
    internal LayerCollisionMatrix matrix { get; } = new();

    /// <summary>Seeded source for effector variation.</summary>
    internal PhysicsRandom random { get; } = new();

    internal PhysicsQueries queries { get; }

    /// <summary>Whether queries report trigger colliders.</summary>
    internal bool queriesHitTriggers { get; set; } = true;

    /// <summary>Bytes the solver itself allocated inside its steps so far (for the benchmark's split).</summary>
    internal long solverAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the solver's steps so far (for the benchmark's split).</summary>
    internal long solverTicks { get; private set; }

    /// <summary>Stopwatch ticks spent handing out contact and trigger callbacks so far (the game's code inside them included), counted while the host has a <see cref="EngineHost.profile"/>.</summary>
    internal long callbackTicks { get; private set; }

    internal int colliderCount => _colliders.Count;

    internal int bodyCount => _bodies.Count;

    /// <summary>The physics world of <paramref name="host"/>, created and plugged in on first use.</summary>
    public static PhysicsWorld For(EngineHost host) => host.GetOrAddSystem(h => new PhysicsWorld(h));

    /// <summary>The physics world of the current host.</summary>
    public static PhysicsWorld Current => For(EngineHost.Current);

    // ----- a fresh start -----

    /// <summary>
    /// A single scene load: the solver's world is replaced by a new one, so no proxy tree, contact
    /// order, island order, sleep state or random state of the old scenes reaches the new one. What
    /// survived the load (objects kept across loads) goes into the new world in its old order,
    /// bodies with their velocities.
    /// </summary>
    public void OnSingleSceneLoad()
    {
        var bodies = _bodies.ToArray();
        var colliders = _colliders.ToArray();
        var velocities = new (Vector2 linear, float angular)[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            velocities[i] = (bodies[i].velocity, bodies[i].angularVelocity);
        }

        foreach (var c in colliders)
        {
            RemoveCollider(c);
        }

        foreach (var rb in bodies)
        {
            RemoveBody(rb);
        }

        var gravity = world.Gravity.ToNumerics();
        world.Clear();
        world = NewSolverWorld(gravity);
        _book.Clear();
        _events.Clear();
        _nextId = 1;
        random.Reset(PhysicsRandom.DefaultSeed);
        for (int i = 0; i < bodies.Length; i++)
        {
            AddBody(bodies[i]);
            if (bodies[i].bodyType != RigidbodyType2D.Static)
            {
                bodies[i].velocity = velocities[i].linear;
                bodies[i].angularVelocity = velocities[i].angular;
            }
        }

        foreach (var c in colliders)
        {
            AddCollider(c);
        }
    }

    private World NewSolverWorld(Vector2 gravity)
    {
        var w = new World(gravity.ToAether());
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        return w;
    }

    // ----- membership -----

    internal void AddCollider(Collider2D c)
    {
        if (c.world is not null)
        {
            return;
        }

        c.world = this;
        c.cachedGameObject = c.gameObject;
        c.cachedTransform = c.transform;
        c.id = _nextId++; // a fresh id each time, so pairs of an earlier stay are never mistaken for new ones
        _colliders.Add(c);
        (c.cachedTransform.physicsColliders ??= new(1)).Add(c);
        var effector = c.GetComponent<Effector2D>();
        c.effector = effector is not null && effector.isActiveAndEnabled ? effector : null;
        Attach(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.world != this)
        {
            return;
        }

        Detach(c);
        _book.Forget(c.id);
        _colliders.Remove(c);
        c.cachedTransform?.physicsColliders?.Remove(c);
        c.world = null;
        c.effector = null;
    }

    internal void RebuildCollider(Collider2D c)
    {
        if (c.world != this || c.body is null)
        {
            return;
        }

        RemoveFixtures(c);
        BuildFixtures(c);
    }

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.world is not null)
        {
            return;
        }

        var t = rb.transform;
        var p = t.position;
        var body = world.CreateBody(new AVector2(p.X, p.Y), t.angle * AetherConvert.DegreesToRadians, ToAether(rb.bodyType));
        body.Tag = rb;
        rb.world = this;
        rb.body = body;
        rb.cachedTransform = t;
        rb.seenTransformVersion = t.version;
        rb.currentPosition = rb.previousPosition = body.Position;
        rb.currentAngle = rb.previousAngle = body.Rotation;
        body.LinearDamping = rb.drag;
        body.AngularDamping = rb.angularDrag;
        _bodies.Add(rb);
        ApplyBodySettings(rb);
        if (rb.bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = rb.storedVelocity.ToAether();
            body.AngularVelocity = rb.storedAngularVelocity * AetherConvert.DegreesToRadians;
        }

        // Colliders already in the world below this object now move with it.
        _colliderScratch.Clear();
        rb.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch)
        {
            if (c.world == this && c.rigidbody != rb && FindRigidbody(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }

        _colliderScratch.Clear();
        RefreshMass(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.world != this || rb.body is null)
        {
            return;
        }

        var body = rb.body;
        rb.body = null;
        rb.world = null;
        _bodies.Remove(rb);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(rb.attached);
        foreach (var c in _colliderScratch)
        {
            Detach(c);
            Attach(c);
        }

        _colliderScratch.Clear();

        world.Remove(body);
    }

    // ----- body settings -----

    internal void RefreshBodySettings(Rigidbody2D rb)
    {
        if (rb.body is null)
        {
            return;
        }

        ApplyBodySettings(rb);
        RefreshMass(rb);
    }

    private void ApplyBodySettings(Rigidbody2D rb)
    {
        var body = rb.body!;
        var type = ToAether(rb.bodyType);
        if (body.BodyType != type)
        {
            body.BodyType = type;
        }

        body.FixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        body.IgnoreGravity = rb.gravityScale != 1f;
        if (body.Enabled != rb.simulated)
        {
            body.Enabled = rb.simulated;
        }

        RefreshCcd(body, rb);
    }

    internal void RefreshMass(Rigidbody2D rb)
    {
        var body = rb.body;
        if (body is null || body.BodyType != BodyType.Dynamic)
        {
            return;
        }

        foreach (var f in body.FixtureList)
        {
            f.Shape.Density = 1f;
        }

        body.ResetMassData();
        float auto = body.Mass;
        if (!rb.useAutoMass && auto > 0f && body.FixtureList.Count > 0)
        {
            float density = rb.configuredMass / auto;
            foreach (var f in body.FixtureList)
            {
                f.Shape.Density = density;
            }

            body.ResetMassData();
        }
        else if (!rb.useAutoMass && body.FixtureList.Count == 0)
        {
            body.Mass = rb.configuredMass;
        }
    }

    private static void RefreshCcd(Body body, Rigidbody2D? rb)
    {
        if (body.BodyType == BodyType.Dynamic)
        {
            bool continuous = rb is not null && rb.collisionDetectionMode == CollisionDetectionMode2D.Continuous;
            body.IgnoreCCD = !continuous;
            body.IsBullet = continuous;
            return;
        }

        bool thin = false;
        foreach (var f in body.FixtureList)
        {
            thin |= IsThin(f.Shape);
        }

        body.IgnoreCCD = !thin;
    }

    private static bool IsThin(Shape shape)
    {
        if (shape.ShapeType is ShapeType.Edge or ShapeType.Chain)
        {
            return true;
        }

        var identity = ATransform.Identity;
        shape.ComputeAABB(out AABB box, ref identity, 0);
        return MathF.Min(box.Width, box.Height) < ThinPieceExtent;
    }

    internal void ApplyDrag(Body body, float drag, float angularDrag, float dt)
    {
        if (drag > 0f)
        {
            body.LinearVelocity *= EffectorForces.DragFactor(drag, dt);
        }

        if (angularDrag > 0f)
        {
            body.AngularVelocity *= EffectorForces.DragFactor(angularDrag, dt);
        }
    }

    /// <summary>Moves <paramref name="rb"/>'s body to its transform's pose now (a teleport).</summary>
    internal void TeleportToTransform(Rigidbody2D rb)
    {
        if (rb.body is null)
        {
            return;
        }

        var t = rb.transform;
        var p = t.position;
        var position = new AVector2(p.X, p.Y);
        float angle = t.angle * AetherConvert.DegreesToRadians;
        rb.body.SetTransform(ref position, angle);
        WakeAfterTeleport(rb.body);
        rb.seenTransformVersion = t.version;
        rb.currentPosition = rb.previousPosition = position;
        rb.currentAngle = rb.previousAngle = angle;
        rb.hasMoveTarget = rb.hasRotationTarget = false;
    }

    internal bool IsTouching(Collider2D a, Collider2D b) =>
        _book.IsTouching(a.id, b.id, trigger: false) || _book.IsTouching(a.id, b.id, trigger: true);

    // ----- shapes -----

    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void Attach(Collider2D c)
    {
        var rb = FindRigidbody(c);
        var t = c.transform;
        if (rb is not null)
        {
            c.rigidbody = rb;
            c.body = rb.body;
            c.ownsBody = false;
            rb.attached.Add(c);
        }
        else
        {
            var p = t.position;
            c.rigidbody = null;
            c.body = world.CreateBody(new AVector2(p.X, p.Y), t.angle * AetherConvert.DegreesToRadians, BodyType.Static);
            c.body.Tag = c;
            c.ownsBody = true;
        }

        c.seenTransformVersion = t.version;
        BuildFixtures(c);
    }

    private void Detach(Collider2D c)
    {
        if (c.body is null)
        {
            return;
        }

        RemoveFixtures(c);
        if (c.ownsBody)
        {
            world.Remove(c.body);
        }

        c.rigidbody?.attached.Remove(c);
        c.body = null;
        c.rigidbody = null;
        c.ownsBody = false;
    }

    private void RemoveFixtures(Collider2D c)
    {
        var body = c.body!;
        foreach (var f in c.fixtures)
        {
            body.Remove(f);
        }

        c.fixtures.Clear();
        if (c.rigidbody is not null)
        {
            RefreshMass(c.rigidbody);
        }
    }

    private void BuildFixtures(Collider2D c)
    {
        var body = c.body!;
        var m = ShapeMatrix(c);
        c.builtShapeMatrix = m;
        c.builtLayer = c.gameObject.layer;
        c.seenMaterial = c.sharedMaterial;
        c.seenMaterialVersion = c.sharedMaterial?.version ?? -1;
        _shapes.Clear();
        if (!c.BuildShapes(m, _shapes, out c.localCenter))
        {
            if (!c.shapeInvalidLogged)
            {
                c.shapeInvalidLogged = true;
                Log.Error($"Collider on '{c.name}' has no area at its current scale {c.transform.lossyScale}; it takes no part in physics until it has.");
            }

            _shapes.Clear();
            return;
        }

        c.shapeInvalidLogged = false;
        foreach (var shape in _shapes)
        {
            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            ApplyFilter(f, c.builtLayer);
            c.fixtures.Add(f);
        }

        _shapes.Clear();
        if (c.rigidbody is not null)
        {
            RefreshMass(c.rigidbody);
        }

        RefreshCcd(body, c.rigidbody);
        WakeOverlapping(c);
    }

    /// <summary>
    /// Wakes a body that was moved by code and every body touching it: the solver lets resting
    /// bodies sleep and does not wake them when a piece is moved from under them.
    /// </summary>
    private static void WakeAfterTeleport(Body body)
    {
        if (body.BodyType != BodyType.Static && body.Enabled)
        {
            body.Awake = true;
        }

        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other.BodyType == BodyType.Dynamic && !other.Awake)
            {
                other.Awake = true;
            }
        }
    }

    /// <summary>
    /// Wakes resting bodies where a shape appears: the solver only notices new touches of bodies
    /// that are awake, so a ball resting where a trigger is switched on would never hear of it.
    /// </summary>
    private void WakeOverlapping(Collider2D c)
    {
        if (!AnyDynamicAsleep())
        {
            return; // the query below only wakes sleeping dynamic bodies: with none asleep it changes nothing
        }

        _waking = c.body;
        foreach (var f in c.fixtures)
        {
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.GetAABB(out AABB box, child);
                world.QueryAABB(_wakeQuery, ref box);
            }
        }

        _waking = null;
    }

    /// <summary>Whether any enabled dynamic body sleeps (every dynamic body belongs to a rigidbody of this world).</summary>
    private bool AnyDynamicAsleep()
    {
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i].body;
            if (body is not null && body.BodyType == BodyType.Dynamic && body.Enabled && !body.Awake)
            {
                return true;
            }
        }

        return false;
    }

    private bool WakeQuery(Fixture fixture)
    {
        var body = fixture.Body;
        if (body != _waking && body.BodyType == BodyType.Dynamic && body.Enabled && !body.Awake)
        {
            body.Awake = true;
        }

        return true;
    }

    /// <summary>
    /// Gives a collider's shapes its material's values, and its current contacts too (the solver
    /// mixes them only when a contact starts), waking what rests on it so the change shows.
    /// </summary>
    private static void RefreshSurface(Collider2D c)
    {
        foreach (var f in c.fixtures)
        {
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
        }

        var body = c.body!;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA.Tag != c && contact.FixtureB.Tag != c)
            {
                continue;
            }

            contact.ResetFriction();
            contact.ResetRestitution();
            if (body.BodyType != BodyType.Static)
            {
                body.Awake = true;
            }

            if (edge.Other.BodyType != BodyType.Static)
            {
                edge.Other.Awake = true;
            }
        }
    }

    private void ApplyFilter(Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)(int)matrix.GetMask(layer);
    }

    /// <summary>Maps a collider's own space to its body's frame (the body carries position and angle, not scale).</summary>
    private static Matrix3x2 ShapeMatrix(Collider2D c)
    {
        var t = c.transform;
        if (c.ownsBody || c.rigidbody is null || c.rigidbody.transform == t)
        {
            var s = t.lossyScale;
            return Matrix3x2.CreateScale(s.X, s.Y);
        }

        // Measured against the body's object, not the body: a kinematic body moved by its
        // transform travels there during the next step, and a child's shape measured against the
        // body's old place would land ahead of it by that travel.
        var owner = c.rigidbody.transform;
        var at = owner.position;
        var pose = Matrix3x2.CreateRotation(owner.angle * AetherConvert.DegreesToRadians) * Matrix3x2.CreateTranslation(at.X, at.Y);
        Matrix3x2.Invert(pose, out var inverse);
        return t.localToWorld * inverse;
    }

    private static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < ShapeMatrixTolerance && MathF.Abs(a.M12 - b.M12) < ShapeMatrixTolerance
        && MathF.Abs(a.M21 - b.M21) < ShapeMatrixTolerance && MathF.Abs(a.M22 - b.M22) < ShapeMatrixTolerance
        && MathF.Abs(a.M31 - b.M31) < ShapeMatrixTolerance && MathF.Abs(a.M32 - b.M32) < ShapeMatrixTolerance;

    // ----- the step -----

    public void FixedStep(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        SyncFromTransforms();
        ApplyEffectors(deltaTime);
        PrepareBodies(deltaTime);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _solverStep.Step(world, deltaTime);
        solverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        solverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        FinishBodies();
        _events.Clear();
        _book.Collect(_events);
        if (_host.profile is null)
        {
            Dispatch();
            return;
        }

        long dispatching = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        callbackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - dispatching;
    }

    private void SyncFromTransforms()
    {
        bool refilter = _appliedMatrixVersion != matrix.version;
        _appliedMatrixVersion = matrix.version;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.cachedTransform!;
            if (t.version == rb.seenTransformVersion)
            {
                continue;
            }

            rb.seenTransformVersion = t.version;
            var p = t.position;
            var target = new AVector2(p.X, p.Y);
            float angle = t.angle * AetherConvert.DegreesToRadians;
            var body = rb.body!;
            if (rb.bodyType == RigidbodyType2D.Kinematic && body.Enabled && (target - body.Position).Length() <= KinematicCarryLimit)
            {
                // Travel there during the step, so that what rests on the piece rides along. An
                // explicit MovePosition or MoveRotation of this step wins over the transform.
                if (!rb.hasMoveTarget)
                {
                    rb.hasMoveTarget = true;
                    rb.moveTarget = target;
                }

                if (!rb.hasRotationTarget && MathF.Abs(angle - body.Rotation) > AngleTolerance)
                {
                    rb.hasRotationTarget = true;
                    rb.rotationTarget = angle;
                }
            }
            else
            {
                body.SetTransform(ref target, angle);
                rb.currentPosition = rb.previousPosition = target;
                rb.currentAngle = rb.previousAngle = angle;
                WakeAfterTeleport(body);
            }
        }

        int materialChanges = PhysicsMaterial2D.changes;
        bool everyCollider = refilter || materialChanges != _seenMaterialChanges;
        _seenMaterialChanges = materialChanges;
        if (everyCollider)
        {
            // A new layer matrix or a changed material: every collider is looked at.
            ClearSyncQueue();
            var colliders = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliders);
            for (int i = 0; i < colliders.Length; i++)
            {
                SyncIfChanged(colliders[i], refilter);
            }

            return;
        }

        // Only the colliders whose transform, layer or material was touched, in the order of the
        // full list, so that shapes are rebuilt in the same order as a full pass would.
        var queued = _toSync;
        if (queued.Count > 1)
        {
            queued.Sort(ByJoinOrder);
        }

        for (int i = 0; i < queued.Count; i++)
        {
            var c = queued[i];
            c.queuedForSync = false;
            if (c.world == this)
            {
                SyncIfChanged(c, false);
            }
        }

        queued.Clear();
    }

    internal void QueueSync(Collider2D c) => _toSync.Add(c);

    private void ClearSyncQueue()
    {
        foreach (var c in _toSync)
        {
            c.queuedForSync = false;
        }

        _toSync.Clear();
    }

    private void SyncIfChanged(Collider2D c, bool refilter)
    {
        var material = c.sharedMaterial;
        if (c.body is not null
            && (c.cachedTransform!.version != c.seenTransformVersion
                || c.cachedGameObject!.layer != c.builtLayer
                || refilter
                || material != c.seenMaterial
                || (material is not null && material.version != c.seenMaterialVersion)))
        {
            SyncCollider(c, refilter);
        }
    }

    /// <summary>Brings one collider's shapes up to date with its transform, layer and material.</summary>
    private void SyncCollider(Collider2D c, bool refilter)
    {
        var t = c.cachedTransform!;
        if (t.version != c.seenTransformVersion)
        {
            c.seenTransformVersion = t.version;
            if (c.ownsBody)
            {
                var p = t.position;
                var position = new AVector2(p.X, p.Y);
                float angle = t.angle * AetherConvert.DegreesToRadians;
                if (position != c.body!.Position || angle != c.body.Rotation)
                {
                    c.body.SetTransform(ref position, angle);
                    WakeAfterTeleport(c.body);
                    WakeOverlapping(c);
                }
            }

            if (!NearlyEqual(ShapeMatrix(c), c.builtShapeMatrix))
            {
                RebuildCollider(c);
                return;
            }
        }

        int layer = c.cachedGameObject!.layer;
        if (layer != c.builtLayer || refilter)
        {
            c.builtLayer = layer;
            foreach (var f in c.fixtures)
            {
                ApplyFilter(f, layer);
            }
        }

        var material = c.sharedMaterial;
        if (material != c.seenMaterial || (material is not null && material.version != c.seenMaterialVersion))
        {
            c.seenMaterial = material;
            c.seenMaterialVersion = material?.version ?? -1;
            RefreshSurface(c);
        }
    }

    private void ApplyEffectors(float dt)
    {
        for (int i = 0; i < _book.count; i++)
        {
            if (!_book.IsActive(i))
            {
                continue;
            }

            _book.GetPair(i, out var a, out var b, out _);
            TryEffect(a, b, dt);
            TryEffect(b, a, dt);
        }
    }

    private void TryEffect(Collider2D area, Collider2D target, float dt)
    {
        var effector = area.effector;
        if (!area.usedByEffector || effector is null || !effector.isActiveAndEnabled || target.isTrigger)
        {
            return;
        }

        var rb = target.rigidbody;
        if (rb?.body is null || !rb.body.Enabled || rb.body.BodyType != BodyType.Dynamic || rb == area.rigidbody)
        {
            return;
        }

        if (!effector.AcceptsLayer(target.gameObject.layer))
        {
            return;
        }

        rb.body.Awake = true;
        effector.Apply(this, area, target, rb, dt);
    }

    private void PrepareBodies(float dt)
    {
        var gravity = world.Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body!;
            if (!body.Enabled)
            {
                rb.hasMoveTarget = rb.hasRotationTarget = false;
                continue;
            }

            rb.previousPosition = body.Position;
            rb.previousAngle = body.Rotation;
            if (body.BodyType == BodyType.Static)
            {
                rb.hasMoveTarget = rb.hasRotationTarget = false;
                continue;
            }

            if (body.BodyType == BodyType.Dynamic && rb.gravityScale != 1f && rb.gravityScale != 0f)
            {
                var g = gravity * (rb.gravityScale * body.Mass);
                body.ApplyForce(ref g);
            }

            if (rb.hasMoveTarget)
            {
                body.LinearVelocity = (rb.moveTarget - body.Position) / dt;
                WakeAfterTeleport(body);
            }

            if (rb.hasRotationTarget)
            {
                body.AngularVelocity = (rb.rotationTarget - body.Rotation) / dt;
                WakeAfterTeleport(body);
            }

            var constraints = rb.constraints;
            if ((constraints & RigidbodyConstraints2D.FreezeRotation) != 0 && body.AngularVelocity != 0f)
            {
                body.AngularVelocity = 0f; // the solver keeps integrating a spin set by code
            }

            if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                var v = body.LinearVelocity;
                if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0)
                {
                    v.X = 0f;
                }

                if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0)
                {
                    v.Y = 0f;
                }

                body.LinearVelocity = v;
            }
        }
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.body!;
            if (!body.Enabled || body.BodyType == BodyType.Static)
            {
                continue;
            }

            if (rb.hasMoveTarget || rb.hasRotationTarget)
            {
                if (body.BodyType == BodyType.Kinematic)
                {
                    // A kinematic move lasts one step; the body then keeps its own velocity.
                    if (rb.hasMoveTarget)
                    {
                        body.LinearVelocity = rb.storedVelocity.ToAether();
                    }

                    if (rb.hasRotationTarget)
                    {
                        body.AngularVelocity = rb.storedAngularVelocity * AetherConvert.DegreesToRadians;
                    }
                }

                rb.hasMoveTarget = rb.hasRotationTarget = false;
            }

            var constraints = rb.constraints;
            if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                var p = body.Position;
                var v = body.LinearVelocity;
                if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0)
                {
                    p.X = rb.previousPosition.X;
                    v.X = 0f;
                }

                if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0)
                {
                    p.Y = rb.previousPosition.Y;
                    v.Y = 0f;
                }

                if (p != body.Position)
                {
                    body.SetTransform(ref p, body.Rotation);
                }

                body.LinearVelocity = v;
            }

            rb.currentPosition = body.Position;
            rb.currentAngle = body.Rotation;
            if (rb.currentPosition != rb.previousPosition || rb.currentAngle != rb.previousAngle)
            {
                WritePose(rb, rb.currentPosition, rb.currentAngle);
            }

            if (rb.collisionDetectionMode == CollisionDetectionMode2D.Continuous && body.BodyType == BodyType.Dynamic)
            {
                SweepTriggers(rb);
            }
        }
    }

    private static void WritePose(Rigidbody2D rb, AVector2 position, float angle)
    {
        var t = rb.cachedTransform!;
        int before = t.version;
        float z = t.position.Z;
        t.position = new Vector3(position.X, position.Y, z);
        t.angle = angle * AetherConvert.RadiansToDegrees;
        rb.seenTransformVersion = t.version;
        var attached = rb.attached;
        for (int i = 0; i < attached.Count; i++)
        {
            // Shapes on the body's own object moved with the body; only their scale could differ.
            var c = attached[i];
            if (c.cachedTransform == t && c.seenTransformVersion == before)
            {
                c.seenTransformVersion = t.version;
            }
        }
    }

    // ----- swept triggers -----

    private void SweepTriggers(Rigidbody2D rb)
    {
        var body = rb.body!;
        var before = new ATransform(rb.previousPosition, rb.previousAngle);
        body.GetTransform(out var after);
        for (int i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            if (c.isTrigger || c is not CircleCollider2D || c.fixtures.Count == 0)
            {
                continue;
            }

            var shape = (CircleShape)c.fixtures[0].Shape;
            var local = shape.Position;
            _sweepCollider = c;
            _sweepFrom = ATransform.Multiply(ref local, ref before);
            _sweepTo = ATransform.Multiply(ref local, ref after);
            _sweepRadius = shape.Radius;
            var lower = new AVector2(MathF.Min(_sweepFrom.X, _sweepTo.X) - _sweepRadius, MathF.Min(_sweepFrom.Y, _sweepTo.Y) - _sweepRadius);
            var upper = new AVector2(MathF.Max(_sweepFrom.X, _sweepTo.X) + _sweepRadius, MathF.Max(_sweepFrom.Y, _sweepTo.Y) + _sweepRadius);
            var box = new AABB(lower, upper);
            world.QueryAABB(_sweepQuery, ref box);
        }

        _sweepCollider = null;
    }

    private bool SweepQuery(Fixture fixture)
    {
        var c = _sweepCollider!;
        if (!fixture.IsSensor || fixture.Tag is not Collider2D other || other.body == c.body)
        {
            return true;
        }

        if (!matrix.Collides(c.builtLayer, other.builtLayer) || !other.body!.Enabled)
        {
            return true;
        }

        fixture.Body.GetTransform(out var xf);
        var from = ATransform.Divide(ref _sweepFrom, ref xf).ToNumerics();
        var to = ATransform.Divide(ref _sweepTo, ref xf).ToNumerics();
        if (SweptHits(fixture.Shape, from, to, _sweepRadius))
        {
            _book.MarkSwept(c.id, c, other.id, other, c.body!.LinearVelocity.ToNumerics(), fixture.Body.LinearVelocity.ToNumerics());
        }

        return true;
    }

    private static bool SweptHits(Shape shape, Vector2 from, Vector2 to, float radius)
    {
        switch (shape)
        {
            case CircleShape circle:
                return SweptCircle.HitsCircle(from, to, radius, circle.Position.ToNumerics(), circle.Radius);
            case PolygonShape polygon:
                {
                    var vertices = polygon.Vertices;
                    Span<Vector2> points = stackalloc Vector2[vertices.Count];
                    for (int i = 0; i < points.Length; i++)
                    {
                        points[i] = vertices[i].ToNumerics();
                    }

                    return SweptCircle.HitsPolygon(from, to, radius, points, polygon.Radius);
                }

            case EdgeShape edge:
                return SweptCircle.HitsSegment(from, to, radius, edge.Vertex1.ToNumerics(), edge.Vertex2.ToNumerics());
            case ChainShape chain:
                {
                    var v = chain.Vertices;
                    for (int i = 1; i < v.Count; i++)
                    {
                        if (SweptCircle.HitsSegment(from, to, radius, v[i - 1].ToNumerics(), v[i].ToNumerics()))
                        {
                            return true;
                        }
                    }

                    return false;
                }

            default:
                return false;
        }
    }

    // ----- solver reports (inside the step: bookkeeping only) -----

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is Collider2D a && fb.Tag is Collider2D b)
        {
            _book.Begin(a.id, a, b.id, b, fa.IsSensor || fb.IsSensor, fa.Body.LinearVelocity.ToNumerics(), fb.Body.LinearVelocity.ToNumerics());
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is Collider2D a && fb.Tag is Collider2D b)
        {
            _book.End(a.id, b.id, fa.IsSensor || fb.IsSensor);
        }
    }

    // ----- callbacks -----

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e, e.a, e.b, e.enterRelativeVelocity);
            Deliver(e, e.b, e.a, -e.enterRelativeVelocity);
        }

        _events.Clear();
    }

    private void Deliver(in ContactEvent<Collider2D> e, Collider2D own, Collider2D other, Vector2 enterRelative)
    {
        var go = own.cachedGameObject;
        if (own.isDestroyed || go is null || !go.activeInHierarchy)
        {
            return;
        }

        var flag = PhysicsCallbackCache.Flag(e.trigger, e.phase);
        var rbObject = own.rigidbody?.gameObject;
        if (rbObject == go)
        {
            rbObject = null;
        }

        if (!AnyListener(go, flag) && (rbObject is null || !AnyListener(rbObject, flag)))
        {
            return; // nobody listens: skip reading the contacts too
        }

        if (!e.trigger)
        {
            var relative = e.phase == ContactPhase.Enter ? enterRelative : VelocityOf(other) - VelocityOf(own);
            _collision.Reset(other, own, relative);
            if (e.phase != ContactPhase.Exit)
            {
                FillContacts(own, other, relative);
            }
        }

        CallListeners(go, flag, e.phase, e.trigger, other);
        if (rbObject is not null)
        {
            CallListeners(rbObject, flag, e.phase, e.trigger, other);
        }
    }

    private static PhysicsCallbacks ListensTo(Component c)
    {
        if (!c.physicsCallbacksKnown)
        {
            // A type's callbacks do not change: looked up once per component, not per contact.
            c.physicsCallbacks = c is Behaviour and not (Collider2D or Rigidbody2D or Effector2D)
                ? PhysicsCallbackCache.For(c.GetType())
                : PhysicsCallbacks.None;
            c.physicsCallbacksKnown = true;
        }

        var flags = c.physicsCallbacks;
        return flags != PhysicsCallbacks.None && ((Behaviour)c).live ? flags : PhysicsCallbacks.None;
    }

    private static bool AnyListener(GameObject go, PhysicsCallbacks flag)
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if ((ListensTo(components[i]) & flag) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private void CallListeners(GameObject go, PhysicsCallbacks flag, ContactPhase phase, bool trigger, Collider2D other)
    {
        // By index: a callback may add components to this object.
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((ListensTo(c) & flag) == 0)
            {
                continue;
            }

            try
            {
                Call((Behaviour)c, phase, trigger, other);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex);
            }
        }
    }

    private void Call(Behaviour r, ContactPhase phase, bool trigger, Collider2D other)
    {
        if (trigger)
        {
            switch (phase)
            {
                case ContactPhase.Enter:
                    r.CallOnTriggerEnter2D(other);
                    break;
                case ContactPhase.Stay:
                    r.CallOnTriggerStay2D(other);
                    break;
                default:
                    r.CallOnTriggerExit2D(other);
                    break;
            }

            return;
        }

        switch (phase)
        {
            case ContactPhase.Enter:
                r.CallOnCollisionEnter2D(_collision);
                break;
            case ContactPhase.Stay:
                r.CallOnCollisionStay2D(_collision);
                break;
            default:
                r.CallOnCollisionExit2D(_collision);
                break;
        }
    }

    private static Vector2 VelocityOf(Collider2D c) => c.body is null ? Vector2.Zero : c.body.LinearVelocity.ToNumerics();

    private void FillContacts(Collider2D own, Collider2D other, Vector2 relative)
    {
        if (own.body is null)
        {
            return;
        }

        for (var edge = own.body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled)
            {
                continue;
            }

            var ta = contact.FixtureA.Tag;
            var tb = contact.FixtureB.Tag;
            bool ownIsA = ta == own && tb == other;
            if (!ownIsA && !(ta == other && tb == own))
            {
                continue;
            }

            contact.GetWorldManifold(out var normal, out var points);
            var n = (ownIsA ? -normal : normal).ToNumerics();
            int count = contact.Manifold.PointCount;
            for (int k = 0; k < count; k++)
            {
                _collision.AddContact(new ContactPoint2D(points[k].ToNumerics(), n, relative, other, own));
            }
        }
    }

    // ----- interpolation -----

    public void Frame()
    {
        var time = _host.time;
        float step = time.fixedDeltaTime;
        float alpha = step > 0f ? Math.Clamp((float)((time.timeExact - time.fixedTimeExact) / step), 0f, 1f) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.interpolation != RigidbodyInterpolation2D.Interpolate || rb.body is null || !rb.body.Enabled || rb.bodyType == RigidbodyType2D.Static)
            {
                continue;
            }

            if (rb.seenTransformVersion != rb.cachedTransform!.version)
            {
                continue; // moved by code since the step: the move wins
            }

            var p = rb.previousPosition + ((rb.currentPosition - rb.previousPosition) * alpha);
            float a = rb.previousAngle + ((rb.currentAngle - rb.previousAngle) * alpha);
            WritePose(rb, p, a);
        }
    }

    /// <summary>Interpolated bodies show their last simulated pose again before the steps, so the steps never read a blend.</summary>
    public void BeforeFixedSteps()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.interpolation != RigidbodyInterpolation2D.Interpolate || rb.body is null || !rb.body.Enabled
                || rb.bodyType == RigidbodyType2D.Static || rb.seenTransformVersion != rb.cachedTransform!.version)
            {
                continue; // not blended, or moved by code since the blend: the move wins
            }

            WritePose(rb, rb.currentPosition, rb.currentAngle);
        }
    }

    public void Shutdown()
    {
        world.Clear();
        _book.Clear();
        _bodies.Clear();
        foreach (var c in _colliders)
        {
            c.cachedTransform?.physicsColliders?.Remove(c);
        }

        _colliders.Clear();
        ClearSyncQueue();
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
