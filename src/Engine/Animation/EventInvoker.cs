using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quibbet.Engine.Animation;

/// <summary>
/// Calls the method an <see cref="AnimationEvent"/> names on a component type, passing the event's
/// argument the method takes. Resolved and compiled once per type and name, shared by all animators.
/// </summary>
internal sealed class EventInvoker
{
    // When a type has several methods of the name, the first of these parameter types wins.
    private static readonly Type?[] s_parameterPreference = [null, typeof(int), typeof(float), typeof(string), typeof(bool), typeof(AnimationEvent)];

    private static readonly ConcurrentDictionary<(Type type, string name), EventInvoker?> s_cache = new();

    private readonly Action<object, AnimationEvent> _call;

    private EventInvoker(Action<object, AnimationEvent> call) => _call = call;

    /// <summary>The invoker for <paramref name="name"/> on <paramref name="type"/>, or null if it has no such method.</summary>
    public static EventInvoker? Get(Type type, string name) => s_cache.GetOrAdd((type, name), static key => Build(key.type, key.name));

    public void Invoke(object component, AnimationEvent animationEvent) => _call(component, animationEvent);

    private static EventInvoker? Build(Type type, string name)
    {
        var method = Find(type, name);
        if (method == null)
        {
            return null;
        }

        var target = Expression.Parameter(typeof(object), "target");
        var ev = Expression.Parameter(typeof(AnimationEvent), "ev");
        var instance = Expression.Convert(target, type);
        var parameters = method.GetParameters();
        Expression call;
        if (parameters.Length == 0)
        {
            call = Expression.Call(instance, method);
        }
        else
        {
            var p = parameters[0].ParameterType;
            Expression argument =
                p == typeof(int) ? Expression.Property(ev, nameof(AnimationEvent.intParameter))
                : p == typeof(float) ? Expression.Property(ev, nameof(AnimationEvent.floatParameter))
                : p == typeof(string) ? Expression.Property(ev, nameof(AnimationEvent.stringParameter))
                : p == typeof(bool) ? Expression.NotEqual(Expression.Property(ev, nameof(AnimationEvent.intParameter)), Expression.Constant(0))
                : ev;
            call = Expression.Call(instance, method, argument);
        }

        return new EventInvoker(Expression.Lambda<Action<object, AnimationEvent>>(call, target, ev).Compile());
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var wanted in s_parameterPreference)
        {
            for (var at = type; at != null && at != typeof(object); at = at.BaseType)
            {
                foreach (var m in at.GetMethods(Flags))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    bool fits = wanted == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == wanted && !ps[0].IsOut;
                    if (fits)
                    {
                        return m;
                    }
                }
            }
        }

        return null;
    }
}
