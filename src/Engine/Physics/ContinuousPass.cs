using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The solver's continuous-collision pass (time of impact of fast bodies against thin pieces),
/// run by the physics world after the solver's own step instead of inside it. It is the solver's
/// own routine step for step, with one change: the shape outlines handed to the time-of-impact
/// search are written into arrays kept here instead of new arrays for every pair and every step
/// (the solver's version allocates 32–88 bytes per ball–piece pair per step, the only garbage a
/// level makes). The numbers going in are the same, so the results are bit for bit the same.
/// <para>
/// The solver's own pass is switched off through its process-wide setting
/// (<see cref="Settings.ContinuousPhysics"/>) while our world steps. Running the pass after the
/// step rather than inside it changes nothing the pass reads: the step ends by clearing forces,
/// which the pass does not use.
/// </para>
/// </summary>
internal sealed unsafe class ContinuousPass
{
    /// <summary>Contacts found in one pass beyond this many sub-steps are left to the next step (the solver's limit).</summary>
    private const int MaxSubSteps = Settings.MaxSubSteps;

    /// <summary>A time of impact this close to the end of the step is no impact (the solver's threshold).</summary>
    private const float EndOfStep = 1f - (10f * Settings.Epsilon);

    /// <summary>Bodies and contacts one sub-step's island holds (the solver's sizes).</summary>
    private const int IslandBodies = 64;

    private const int IslandContacts = 32;

    /// <summary>Vertex counts the outline arrays are first made for (a polygon's default limit); larger ones grow the set.</summary>
    private const int UsualMaxVertices = 8;

    /// <summary>The island's sub-step solve; its step argument is an internal type, laid out as <see cref="SubStep"/>.</summary>
    private static readonly delegate*<Island, ref SubStep, int, int, void> SolveIsland =
        (delegate*<Island, ref SubStep, int, int, void>)(typeof(Island).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(Island), "SolveTOI")).MethodHandle.GetFunctionPointer();

    private TOIInput _input = new(); // passed by reference to the search, so not read-only
    private readonly Body[] _pair = new Body[2];

    /// <summary>Outline arrays by vertex count, one set for each side of a pair.</summary>
    private Vector2[][] _outlineA = new Vector2[UsualMaxVertices + 1][];
    private Vector2[][] _outlineB = new Vector2[UsualMaxVertices + 1][];

    /// <summary>Switches the solver's own pass off: the worlds of this engine run this one after each step.</summary>
    public static void TakeOverFromSolver() => Settings.ContinuousPhysics = false;

    /// <summary>The pass over <paramref name="world"/> after a step of <paramref name="dt"/> seconds.</summary>
    public void Run(World world, float dt)
    {
        if (!world.Enabled || !(dt > 0f))
        {
            return;
        }

        var iterations = new SolverIterations
        {
            TOIPositionIterations = Settings.TOIPositionIterations,
            TOIVelocityIterations = Settings.TOIVelocityIterations,
        };
        SetLocked(world, true);
        try
        {
            Solve(world, dt, ref iterations);
        }
        finally
        {
            SetLocked(world, false);
        }
    }

    private void Solve(World world, float dt, ref SolverIterations iterations)
    {
        var contacts = world.ContactManager;
        var island = world.Island;
        island.Reset(IslandBodies, IslandContacts, 0, contacts);
        var bodies = world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            IslandFlag(bodies[i]) = false;
            SweepOf(bodies[i]).Alpha0 = 0f;
        }

        var head = contacts.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            SetIslandFlag(c, false);
            SetToiFlag(c, false);
            ToiCount(c) = 0;
            Toi(c) = 1f;
        }

        var subStep = default(SubStep);
        while (true)
        {
            Contact? minContact = null;
            float minAlpha = 1f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ToiCount(c) > MaxSubSteps)
                {
                    continue;
                }

                float alpha;
                if (GetToiFlag(c))
                {
                    alpha = Toi(c);
                }
                else
                {
                    var fA = c.FixtureA;
                    var fB = c.FixtureB;
                    if (fA.IsSensor || fB.IsSensor)
                    {
                        continue;
                    }

                    var bA = fA.Body;
                    var bB = fB.Body;
                    var typeA = bA.BodyType;
                    var typeB = bB.BodyType;
                    bool activeA = bA.Awake && typeA != BodyType.Static;
                    bool activeB = bB.Awake && typeB != BodyType.Static;
                    if (!activeA && !activeB)
                    {
                        continue;
                    }

                    bool collideA = (bA.IsBullet || typeA != BodyType.Dynamic) && !bA.IgnoreCCD;
                    bool collideB = (bB.IsBullet || typeB != BodyType.Dynamic) && !bB.IgnoreCCD;
                    if (!collideA && !collideB)
                    {
                        continue;
                    }

                    // Put both sweeps at the same time.
                    float alpha0 = SweepOf(bA).Alpha0;
                    if (SweepOf(bA).Alpha0 < SweepOf(bB).Alpha0)
                    {
                        alpha0 = SweepOf(bB).Alpha0;
                        SweepOf(bA).Advance(alpha0);
                    }
                    else if (SweepOf(bB).Alpha0 < SweepOf(bA).Alpha0)
                    {
                        alpha0 = SweepOf(bA).Alpha0;
                        SweepOf(bB).Advance(alpha0);
                    }

                    Outline(ref _input.ProxyA, fA.Shape, c.ChildIndexA, ref _outlineA);
                    Outline(ref _input.ProxyB, fB.Shape, c.ChildIndexB, ref _outlineB);
                    _input.SweepA = SweepOf(bA);
                    _input.SweepB = SweepOf(bB);
                    _input.TMax = 1f;
                    TimeOfImpact.CalculateTimeOfImpact(out var output, ref _input);
                    float beta = output.T;
                    alpha = Toi(c) = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha0 + ((1f - alpha0) * beta), 1f);
                    SetToiFlag(c, true);
                }

                if (alpha < minAlpha)
                {
                    minContact = c;
                    minAlpha = alpha;
                }
            }

            if (minContact is null || EndOfStep < minAlpha)
            {
                break;
            }

            var fixtureA = minContact.FixtureA;
            var fixtureB = minContact.FixtureB;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            var backupA = SweepOf(bodyA);
            var backupB = SweepOf(bodyB);
            Advance(bodyA, minAlpha);
            Advance(bodyB, minAlpha);
            Update(minContact, contacts);
            SetToiFlag(minContact, false);
            ToiCount(minContact)++;
            if (!minContact.Enabled || !minContact.IsTouching)
            {
                // Filtered out or not touching after all: give up on this contact for the step.
                minContact.Enabled = false;
                SweepOf(bodyA) = backupA;
                SweepOf(bodyB) = backupB;
                SynchronizeTransform(bodyA);
                SynchronizeTransform(bodyB);
                continue;
            }

            bodyA.Awake = true;
            bodyB.Awake = true;
            island.Clear();
            island.Add(bodyA);
            island.Add(bodyB);
            island.Add(minContact);
            IslandFlag(bodyA) = true;
            IslandFlag(bodyB) = true;
            SetIslandFlag(minContact, true);
            _pair[0] = bodyA;
            _pair[1] = bodyB;
            for (int j = 0; j < 2; j++)
            {
                var body = _pair[j];
                if (body.BodyType != BodyType.Dynamic)
                {
                    continue;
                }

                for (var edge = body.ContactList; edge is not null; edge = edge.Next)
                {
                    var contact = edge.Contact;
                    if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity)
                    {
                        break;
                    }

                    if (GetIslandFlag(contact))
                    {
                        continue;
                    }

                    var other = edge.Other;
                    if ((other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                    {
                        continue;
                    }

                    var backup = SweepOf(other);
                    if (!IslandFlag(other))
                    {
                        Advance(other, minAlpha);
                    }

                    Update(contact, contacts);
                    if (!contact.Enabled || !contact.IsTouching)
                    {
                        SweepOf(other) = backup;
                        SynchronizeTransform(other);
                        continue;
                    }

                    SetIslandFlag(contact, true);
                    island.Add(contact);
                    if (!IslandFlag(other))
                    {
                        IslandFlag(other) = true;
                        if (other.BodyType != BodyType.Static)
                        {
                            other.Awake = true;
                        }

                        island.Add(other);
                    }
                }
            }

            _pair[0] = _pair[1] = null!;
            subStep.positionIterations = iterations.TOIPositionIterations;
            subStep.velocityIterations = iterations.TOIVelocityIterations;
            subStep.dt = (1f - minAlpha) * dt;
            subStep.inv_dt = 1f / subStep.dt;
            subStep.dtRatio = 1f;
            subStep.warmStarting = false;
            SolveIsland(island, ref subStep, IslandIndex(bodyA), IslandIndex(bodyB));
            for (int k = 0; k < island.BodyCount; k++)
            {
                var body = island.Bodies[k];
                IslandFlag(body) = false;
                if (body.BodyType != BodyType.Dynamic)
                {
                    continue;
                }

                SynchronizeFixtures(body);
                for (var edge = body.ContactList; edge is not null; edge = edge.Next)
                {
                    SetToiFlag(edge.Contact, false);
                    SetIslandFlag(edge.Contact, false);
                }
            }

            FindNewContacts(contacts);
        }
    }

    /// <summary>What the solver's proxy constructor writes, into an array of the right length kept in <paramref name="outlines"/>.</summary>
    private static void Outline(ref DistanceProxy proxy, Shape shape, int index, ref Vector2[][] outlines)
    {
        switch (shape)
        {
            case CircleShape circle:
                {
                    var v = Buffer(ref outlines, 1);
                    v[0] = circle.Position;
                    ProxyVertices(ref proxy) = v;
                    ProxyRadius(ref proxy) = circle.Radius;
                    break;
                }

            case PolygonShape polygon:
                {
                    var vertices = polygon.Vertices;
                    var v = Buffer(ref outlines, vertices.Count);
                    for (int i = 0; i < vertices.Count; i++)
                    {
                        v[i] = vertices[i];
                    }

                    ProxyVertices(ref proxy) = v;
                    ProxyRadius(ref proxy) = polygon.Radius;
                    break;
                }

            case ChainShape chain:
                {
                    var v = Buffer(ref outlines, 2);
                    v[0] = chain.Vertices[index];
                    v[1] = index + 1 < chain.Vertices.Count ? chain.Vertices[index + 1] : chain.Vertices[0];
                    ProxyVertices(ref proxy) = v;
                    ProxyRadius(ref proxy) = chain.Radius;
                    break;
                }

            case EdgeShape edge:
                {
                    var v = Buffer(ref outlines, 2);
                    v[0] = edge.Vertex1;
                    v[1] = edge.Vertex2;
                    ProxyVertices(ref proxy) = v;
                    ProxyRadius(ref proxy) = edge.Radius;
                    break;
                }

            default:
                ProxyVertices(ref proxy) = [];
                ProxyRadius(ref proxy) = 0f;
                break;
        }
    }

    private static Vector2[] Buffer(ref Vector2[][] outlines, int count)
    {
        if (count >= outlines.Length)
        {
            Array.Resize(ref outlines, count + 1);
        }

        return outlines[count] ??= new Vector2[count];
    }

    /// <summary>The solver's internal sub-step description, field for field.</summary>
    private struct SubStep
    {
        public float dt;
        public float dtRatio;
        public float inv_dt;
        public int positionIterations;
        public int velocityIterations;
        public bool warmStarting;
    }

    // ----- the solver's internals the pass uses -----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool IslandFlag(Body body);

    /// <summary>The body's place in the island (public in the solver but marked obsolete for outside use).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    private static extern int IslandIndex(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool GetToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool GetIslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void Update(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    private static extern void SetLocked(World world, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref Vector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);
}
