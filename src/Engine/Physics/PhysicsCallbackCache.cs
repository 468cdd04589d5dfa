/*
 * Looks up by reflection which collision and trigger callbacks a behaviour type overrides and
 * keeps the answer as a set of bits. For returns the stored set, or runs Find, which makes one
 * Check per callback and merges the bits. Flag builds the single bit to test against that set.
 */
using System.Reflection;

namespace Quibbet.Engine.Physics;

/// <summary>Finds, once per type, the physics callbacks a behaviour type overrides.</summary>
internal static class PhysicsCallbackCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PhysicsCallbacks> s_cache = new();

    /// <summary>
    /// Threads asking for a new type at the same moment may each run Find; only one result is
    /// stored, and all are equal.
    /// </summary>
    public static PhysicsCallbacks For(Type type) => s_cache.GetOrAdd(type, Find);

    /// <summary>The flag of a callback by pair kind and phase.</summary>
    public static PhysicsCallbacks Flag(bool trigger, ContactPhase phase) =>
        (PhysicsCallbacks)(1 << ((trigger ? 3 : 0) + (int)phase));

    private static PhysicsCallbacks Find(Type type)
    {
        var result = PhysicsCallbacks.None;
        Check(type, "OnCollisionEnter2D", typeof(Collision2D), PhysicsCallbacks.CollisionEnter, ref result);
        Check(type, "OnCollisionStay2D", typeof(Collision2D), PhysicsCallbacks.CollisionStay, ref result);
        Check(type, "OnCollisionExit2D", typeof(Collision2D), PhysicsCallbacks.CollisionExit, ref result);
        Check(type, "OnTriggerEnter2D", typeof(Collider2D), PhysicsCallbacks.TriggerEnter, ref result);
        Check(type, "OnTriggerStay2D", typeof(Collider2D), PhysicsCallbacks.TriggerStay, ref result);
        Check(type, "OnTriggerExit2D", typeof(Collider2D), PhysicsCallbacks.TriggerExit, ref result);
        return result;
    }

    /// <summary>
    /// GetMethod matches the exact parameter type and returns the most derived version, so an
    /// override inherited from an intermediate class counts too. Only a method still declared by
    /// Behaviour itself leaves the bit unset.
    /// </summary>
    private static void Check(Type type, string name, Type parameter, PhysicsCallbacks flag, ref PhysicsCallbacks result)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { parameter }, null);
        if (method is not null && method.DeclaringType != typeof(Behaviour))
        {
            result |= flag;
        }
    }
}
