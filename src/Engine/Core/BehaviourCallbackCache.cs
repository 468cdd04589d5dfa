/*
 * Reflects over a behaviour type to learn which callbacks it overrides and caches the answer as
 * flags, which the host stores on each added behaviour and reads to pick its update lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quibbet.Engine;

/// <summary>Finds and caches the callbacks each behaviour type overrides.</summary>
internal static class BehaviourCallbackCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Find, but they compute equal flags.
    /// </summary>
    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, Find);

    private static BehaviourCallbacks Find(Type type)
    {
        var result = BehaviourCallbacks.None;
        if (Overrides(type, "FixedUpdate"))
        {
            result |= BehaviourCallbacks.FixedUpdate;
        }

        if (Overrides(type, "Update"))
        {
            result |= BehaviourCallbacks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            result |= BehaviourCallbacks.LateUpdate;
        }

        // One flag covers all three, so overriding just OnApplicationQuit also brings focus calls,
        // which reach the empty base body.
        if (Overrides(type, "OnApplicationFocus", typeof(bool))
            || Overrides(type, "OnApplicationPause", typeof(bool))
            || Overrides(type, "OnApplicationQuit"))
        {
            result |= BehaviourCallbacks.Application;
        }

        if (type.IsDefined(typeof(PresentationAttribute), inherit: true))
        {
            result |= BehaviourCallbacks.Presentation;
        }

        return result;
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // The lookup yields the most derived declaration, so an override inherited from an
        // intermediate class counts too.
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }
}
