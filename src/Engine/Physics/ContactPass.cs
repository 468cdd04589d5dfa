using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static Quibbet.Engine.Physics.SolverInternals;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The solver's contact update of a step (filtering, broad-phase checks, then each contact's
/// update), run by <see cref="SolverStep"/>. It is the solver's own routine step for step; solid
/// contacts are updated by the solver itself. The one change is for contacts with a trigger
/// area: their overlap test writes the shape outlines into kept arrays
/// (<see cref="ProxyOutlines"/>) where the solver's makes two new arrays per pair per step (for
/// the ball inside a magnet's field, every step). Same numbers in, same answers out.
/// </summary>
internal sealed class ContactPass
{
    /// <summary>Shapes closer than this overlap (the solver's threshold).</summary>
    private const float OverlapDistance = 10f * Settings.Epsilon;

    private readonly ProxyOutlines _outlines = new();

    /// <summary>Updates every contact of <paramref name="manager"/> (the world locked).</summary>
    public void Collide(ContactManager manager)
    {
        var head = manager.ContactList;
        var c = head.Next;
        while (c != head)
        {
            var fixtureA = c.FixtureA;
            var fixtureB = c.FixtureB;
            int indexA = c.ChildIndexA;
            int indexB = c.ChildIndexB;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            if (!bodyA.Enabled || !bodyB.Enabled)
            {
                c = c.Next;
                continue;
            }

            if (NeedsFiltering(c))
            {
                var filter = manager.ContactFilter;
                if (!ShouldCollide(bodyB, bodyA) || !FixturesCollide(fixtureA, fixtureB) || (filter is not null && !filter(fixtureA, fixtureB)))
                {
                    var gone = c;
                    c = c.Next;
                    Destroy(manager, gone);
                    continue;
                }

                SetNeedsFiltering(c, false);
            }

            bool activeA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
            bool activeB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
            if (!activeA && !activeB)
            {
                c = c.Next;
                continue;
            }

            if (!manager.BroadPhase.TestOverlap(fixtureA.Proxies[indexA].ProxyId, fixtureB.Proxies[indexB].ProxyId))
            {
                var gone = c;
                c = c.Next;
                Destroy(manager, gone);
                continue;
            }

            if (fixtureA.IsSensor || fixtureB.IsSensor)
            {
                UpdateTrigger(c, manager);
            }
            else
            {
                Update(c, manager);
            }

            c = c.Next;
        }
    }

    /// <summary>The solver's contact update for a pair with a trigger area: an overlap test, then the begin or end reports.</summary>
    private void UpdateTrigger(Contact contact, ContactManager manager)
    {
        var fixtureA = contact.FixtureA;
        var fixtureB = contact.FixtureB;
        var bodyA = fixtureA.Body;
        var bodyB = fixtureB.Body;
        contact.Enabled = true;
        bool wasTouching = contact.IsTouching;
        bool touching = Overlap(fixtureA.Shape, contact.ChildIndexA, fixtureB.Shape, contact.ChildIndexB, ref TransformOf(bodyA), ref TransformOf(bodyB));
        contact.Manifold.PointCount = 0;
        contact.IsTouching = touching;
        if (!wasTouching)
        {
            if (!touching)
            {
                return;
            }

            bool keepA = Ask(fixtureA.OnCollision, fixtureA, fixtureB, contact, true);
            bool keepB = Ask(fixtureB.OnCollision, fixtureB, fixtureA, contact, true);
            keepA = Ask(BodyCollisionHandler(bodyA), fixtureA, fixtureB, contact, keepA);
            keepB = Ask(BodyCollisionHandler(bodyB), fixtureB, fixtureA, contact, keepB);
            contact.Enabled = keepA && keepB;
            var begin = manager.BeginContact;
            if (keepA && keepB && begin is not null)
            {
                contact.Enabled = begin(contact);
            }

            if (!contact.Enabled)
            {
                contact.IsTouching = false;
            }
        }
        else if (!touching)
        {
            fixtureA.OnSeparation?.Invoke(fixtureA, fixtureB, contact);
            fixtureB.OnSeparation?.Invoke(fixtureB, fixtureA, contact);
            BodySeparationHandler(bodyA)?.Invoke(fixtureA, fixtureB, contact);
            BodySeparationHandler(bodyB)?.Invoke(fixtureB, fixtureA, contact);
            manager.EndContact?.Invoke(contact);
        }
    }

    /// <summary>Every handler of <paramref name="handlers"/> is asked, in order; the pair stays when all agree and <paramref name="keep"/> held.</summary>
    private static bool Ask(OnCollisionEventHandler? handlers, Fixture own, Fixture other, Contact contact, bool keep)
    {
        if (handlers is null)
        {
            return keep;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            keep = ((OnCollisionEventHandler)handler)(own, other, contact) && keep;
        }

        return keep;
    }

    /// <summary>The solver's overlap test of two shapes placed by their transforms.</summary>
    private bool Overlap(Shape shapeA, int indexA, Shape shapeB, int indexB, ref ATransform xfA, ref ATransform xfB)
    {
        var input = new DistanceInput { TransformA = xfA, TransformB = xfB, UseRadii = true };
        _outlines.Fill(ref input.ProxyA, shapeA, indexA, sideB: false);
        _outlines.Fill(ref input.ProxyB, shapeB, indexB, sideB: true);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < OverlapDistance;
    }

    /// <summary>Whether the fixtures' groups and categories let them meet (the solver's rule).</summary>
    private static bool FixturesCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup)
        {
            return a.CollisionGroup > 0;
        }

        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }
}
