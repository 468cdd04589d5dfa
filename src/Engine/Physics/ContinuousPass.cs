using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static Quibbet.Engine.Physics.SolverInternals;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The solver's continuous-collision pass (time of impact of fast bodies against thin pieces),
/// run by <see cref="SolverStep"/>. It is the solver's own routine step for step, with one
/// change: the shape outlines handed to the time-of-impact search are written into arrays kept
/// here (<see cref="ProxyOutlines"/>) instead of new arrays for every pair and every step (the
/// solver's version allocates 32–88 bytes per ball–piece pair per step). The numbers going in are
/// the same, so the results are bit for bit the same.
/// </summary>
internal sealed unsafe class ContinuousPass
{
    /// <summary>Times a contact may be resolved at its impact in one step (the solver's limit).</summary>
    private const int MaxSubSteps = Settings.MaxSubSteps;

    /// <summary>A time of impact this close to the end of the step is no impact (the solver's threshold).</summary>
    private const float EndOfStep = 1f - (10f * Settings.Epsilon);

    /// <summary>Bodies and contacts one sub-step's island holds (the solver's sizes).</summary>
    private const int IslandBodies = 64;

    private const int IslandContacts = 32;

    private readonly ProxyOutlines _outlines = new();
    private readonly Body[] _pair = new Body[2];
    private TOIInput _input = new(); // passed by reference to the search, so not read-only

    /// <summary>The pass over <paramref name="world"/> after the island solve of a step of <paramref name="dt"/> seconds (the world locked).</summary>
    public void Solve(World world, float dt, int positionIterations, int velocityIterations)
    {
        var contacts = world.ContactManager;
        var island = world.Island;
        island.Reset(IslandBodies, IslandContacts, 0, contacts);
        var head = contacts.ContactList;
        if (StepComplete(world))
        {
            var bodies = world.BodyList;
            for (int i = 0; i < bodies.Count; i++)
            {
                InIsland(bodies[i]) = false;
                SweepOf(bodies[i]).Alpha0 = 0f;
            }

            for (var c = head.Next; c != head; c = c.Next)
            {
                SetInIsland(c, false);
                SetHasImpactTime(c, false);
                ImpactCount(c) = 0;
                ImpactTime(c) = 1f;
            }
        }

        var subStep = default(SolverTimeStep);
        while (true)
        {
            Contact? minContact = null;
            float minAlpha = 1f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ImpactCount(c) > MaxSubSteps)
                {
                    continue;
                }

                float alpha;
                if (HasImpactTime(c))
                {
                    alpha = ImpactTime(c);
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

                    _outlines.Fill(ref _input.ProxyA, fA.Shape, c.ChildIndexA, sideB: false);
                    _outlines.Fill(ref _input.ProxyB, fB.Shape, c.ChildIndexB, sideB: true);
                    _input.SweepA = SweepOf(bA);
                    _input.SweepB = SweepOf(bB);
                    _input.TMax = 1f;
                    TimeOfImpact.CalculateTimeOfImpact(out var output, ref _input);
                    float beta = output.T;
                    alpha = ImpactTime(c) = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha0 + ((1f - alpha0) * beta), 1f);
                    SetHasImpactTime(c, true);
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
            SetHasImpactTime(minContact, false);
            ImpactCount(minContact)++;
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
            InIsland(bodyA) = true;
            InIsland(bodyB) = true;
            SetInIsland(minContact, true);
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

                    if (InIsland(contact))
                    {
                        continue;
                    }

                    var other = edge.Other;
                    if ((other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                    {
                        continue;
                    }

                    var backup = SweepOf(other);
                    if (!InIsland(other))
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

                    SetInIsland(contact, true);
                    island.Add(contact);
                    if (!InIsland(other))
                    {
                        InIsland(other) = true;
                        if (other.BodyType != BodyType.Static)
                        {
                            other.Awake = true;
                        }

                        island.Add(other);
                    }
                }
            }

            _pair[0] = _pair[1] = null!;
            subStep.positionIterations = positionIterations;
            subStep.velocityIterations = velocityIterations;
            subStep.dt = (1f - minAlpha) * dt;
            subStep.inv_dt = 1f / subStep.dt;
            subStep.dtRatio = 1f;
            subStep.warmStarting = false;
            SolveIslandAtImpact(island, ref subStep, IslandIndex(bodyA), IslandIndex(bodyB));
            for (int k = 0; k < island.BodyCount; k++)
            {
                var body = island.Bodies[k];
                InIsland(body) = false;
                if (body.BodyType != BodyType.Dynamic)
                {
                    continue;
                }

                SynchronizeFixtures(body);
                for (var edge = body.ContactList; edge is not null; edge = edge.Next)
                {
                    SetHasImpactTime(edge.Contact, false);
                    SetInIsland(edge.Contact, false);
                }
            }

            FindNewContacts(contacts);
        }

        StepComplete(world) = true;
    }
}
