/*
 * Turns a component type and member name into an object that copies the member's value to and from
 * a float array. Get looks the request up in a shared cache and calls Build on a miss; Build has
 * Resolve validate the names, then assembles a reader and a writer as expression trees and
 * compiles them. Check runs the same Resolve without compiling, so both report the same naming
 * errors. Failures travel as text beside a null accessor rather than as exceptions. GameObject
 * bypasses the expression path and gets its own accessor.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quibbet.Engine.Animation;

/// <summary>
/// Reads and writes one animated member of a component type as a few float channels: a
/// <c>float</c>, <c>double</c>, <c>int</c> or <c>bool</c> member (one channel), or chosen members
/// of a struct member (<c>localPosition</c> x and y: two channels). Built once per type and member
/// with compiled expressions and shared by every animator, so writing a pose reflects on nothing
/// and allocates nothing.
/// </summary>
internal abstract class PropertyAccessor
{
    /// <summary>The pseudo-property of <see cref="GameObject"/> that animates <c>SetActive</c>.</summary>
    public const string ActiveProperty = "active";

    /// <summary>
    /// The sub-members are joined into one string because an array key would compare by reference
    /// and never match again. Their order is part of the key, since "x|y" and "y|x" fill the
    /// channels differently. Failures are cached too, so a bad name is resolved only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type type, string member, string subs), (PropertyAccessor? accessor, string? error)> s_cache = new();

    /// <summary>Number of float channels.</summary>
    public abstract int channels { get; }

    /// <summary>The target's current values into <paramref name="values"/> from <paramref name="offset"/>.</summary>
    public abstract void Read(object target, float[] values, int offset);

    /// <summary>Writes <paramref name="values"/> from <paramref name="offset"/> to the target.</summary>
    public abstract void Write(object target, float[] values, int offset);

    /// <summary>
    /// The accessor for <paramref name="member"/> of <paramref name="type"/>, restricted to the
    /// struct members <paramref name="subs"/> (none for a plain member), or null with the reason.
    /// </summary>
    public static PropertyAccessor? Get(Type type, string member, string[] subs, out string? error)
    {
        // The array goes in as the factory argument, which keeps the lambda static and spares
        // splitting the key again. Threads racing on a new key may each run Build, but all receive
        // the one stored result.
        var (accessor, reason) = s_cache.GetOrAdd((type, member, string.Join('|', subs)), static (key, subs) => Build(key.type, key.member, subs), subs);
        error = reason;
        return accessor;
    }

    /// <summary>
    /// Why <paramref name="propertyName"/> ("member" or "member.sub") of <paramref name="type"/>
    /// cannot be animated, or null if it can. Reflection only: nothing is compiled.
    /// </summary>
    public static string? Check(Type type, string propertyName)
    {
        // Splits at the first dot only: "localPosition.x" gives member "localPosition" and sub
        // "x", while "a.b.c" gives sub "b.c", which is then looked up as a single name.
        int dot = propertyName.IndexOf('.');
        string[] subs = dot < 0 ? [] : [propertyName[(dot + 1)..]];
        return Resolve(type, dot < 0 ? propertyName : propertyName[..dot], subs, out _, out _);
    }

    /// <summary>Finds the members to animate; returns the reason when they are not animatable.</summary>
    private static string? Resolve(Type type, string member, string[] subs, out MemberInfo? baseMember, out MemberInfo[] subMembers)
    {
        // The out values are complete only when null is returned for a component type. For
        // GameObject, baseMember stays null even on success, so callers must branch on that type
        // before using it.
        baseMember = null;
        subMembers = new MemberInfo[subs.Length];
        if (type == typeof(GameObject))
        {
            return member == ActiveProperty && subs.Length == 0 ? null : $"GameObject has only the animated property '{ActiveProperty}'";
        }

        if (!typeof(Component).IsAssignableFrom(type))
        {
            return $"{type.Name} is not a component";
        }

        baseMember = FindMember(type, member);
        if (baseMember == null)
        {
            return $"{type.Name} has no field or property '{member}'";
        }

        if (!CanWrite(baseMember))
        {
            return $"{type.Name}.{baseMember.Name} cannot be set";
        }

        var baseType = MemberType(baseMember);
        if (subs.Length == 0)
        {
            return IsLeaf(baseType) ? null : $"{type.Name}.{baseMember.Name} is a {baseType.Name}; name one of its members ('{member}.x')";
        }

        if (!baseType.IsValueType)
        {
            return $"{type.Name}.{baseMember.Name} is not a struct, so '{member}.{subs[0]}' cannot be animated";
        }

        // The index in subs becomes the channel number, so the order given by the caller is kept.
        for (int i = 0; i < subs.Length; i++)
        {
            var sub = FindMember(baseType, subs[i]);
            if (sub == null || !IsLeaf(MemberType(sub)))
            {
                return $"{baseType.Name} has no number or flag member '{subs[i]}'";
            }

            if (!CanWrite(sub))
            {
                return $"{baseType.Name}.{sub.Name} cannot be set";
            }

            subMembers[i] = sub;
        }

        return null;
    }

    /// <summary>
    /// Returns either an accessor or a reason, never both.
    /// </summary>
    private static (PropertyAccessor?, string?) Build(Type type, string member, string[] subs)
    {
        string? problem = Resolve(type, member, subs, out var baseMember, out var subMembers);
        if (problem != null)
        {
            return (null, problem);
        }

        if (type == typeof(GameObject))
        {
            return (new ActivePropertyAccessor(), null);
        }

        var baseType = MemberType(baseMember!);
        var target = Expression.Parameter(typeof(object), "target");
        var values = Expression.Parameter(typeof(float[]), "values");
        var offset = Expression.Parameter(typeof(int), "offset");
        var component = Expression.Variable(type, "component");
        var access = Expression.MakeMemberAccess(component, baseMember!);
        var read = new List<Expression> { Expression.Assign(component, Expression.Convert(target, type)) };
        var write = new List<Expression> { Expression.Assign(component, Expression.Convert(target, type)) };
        var locals = new List<ParameterExpression> { component };

        if (subs.Length == 0)
        {
            read.Add(Expression.Assign(Channel(values, offset, 0), ToFloat(access)));
            write.Add(Expression.Assign(access, FromFloat(Channel(values, offset, 0), baseType)));
        }
        else
        {
            // The struct is loaded into a local first, so members that are not animated survive a
            // write: with x and y animated, (1, 2, 3) and channels 5, 6 become (5, 6, 3).
            var copy = Expression.Variable(baseType, "copy");
            locals.Add(copy);
            read.Add(Expression.Assign(copy, access));
            write.Add(Expression.Assign(copy, access));
            for (int i = 0; i < subMembers.Length; i++)
            {
                var subAccess = Expression.MakeMemberAccess(copy, subMembers[i]);
                read.Add(Expression.Assign(Channel(values, offset, i), ToFloat(subAccess)));
                write.Add(Expression.Assign(subAccess, FromFloat(Channel(values, offset, i), MemberType(subMembers[i]))));
            }

            // Without this store the changes would stay in the local copy. A property's setter
            // therefore runs once per write, however many channels there are.
            write.Add(Expression.Assign(access, copy));
        }

        try
        {
            var reader = Expression.Lambda<Action<object, float[], int>>(Expression.Block(locals, read), target, values, offset).Compile();
            var writer = Expression.Lambda<Action<object, float[], int>>(Expression.Block(locals, write), target, values, offset).Compile();
            // A plain member has no subs but still fills one channel.
            return (new CompiledPropertyAccessor(Math.Max(1, subs.Length), reader, writer), null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return (null, $"{type.Name}.{member} cannot be animated: {e.Message}");
        }
    }

    /// <summary>
    /// Tries exact case over the whole inheritance chain before ignoring case, so an exact match in
    /// a base type beats a loose one in a derived type. Walking the chain by hand also finds
    /// private members of base types, which reflection on the derived type leaves out.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var comparison in (ReadOnlySpan<StringComparison>)[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
        {
            for (var at = type; at != null && at != typeof(object); at = at.BaseType)
            {
                foreach (var m in at.GetMembers(Flags))
                {
                    if ((m is FieldInfo || (m is PropertyInfo p && p.GetIndexParameters().Length == 0)) && string.Equals(m.Name, name, comparison))
                    {
                        return m;
                    }
                }
            }
        }

        return null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Refuses readonly and const fields; a property passes with any setter, even a private one.
    /// </summary>
    private static bool CanWrite(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)m).CanWrite;

    private static bool IsLeaf(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(bool);

    /// <summary>
    /// Yields an array element node that serves both as the source of a write and as the target of
    /// a read.
    /// </summary>
    private static IndexExpression Channel(ParameterExpression values, ParameterExpression offset, int i) =>
        Expression.ArrayAccess(values, i == 0 ? offset : Expression.Add(offset, Expression.Constant(i)));

    private static Expression ToFloat(Expression value) =>
        value.Type == typeof(bool)
            ? Expression.Condition(value, Expression.Constant(1f), Expression.Constant(0f))
            : value.Type == typeof(float) ? value : Expression.Convert(value, typeof(float));

    private static Expression FromFloat(Expression channel, Type type)
    {
        if (type == typeof(float))
        {
            return channel;
        }

        if (type == typeof(bool))
        {
            // A NaN channel compares false and so clears the flag.
            return Expression.GreaterThanOrEqual(channel, Expression.Constant(AnimationClipCurve.FlagThreshold));
        }

        if (type == typeof(int))
        {
            var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;
            // Rounds before converting because the conversion truncates: 2.9 gives 3, not 2.
            // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
            return Expression.Convert(Expression.Call(round, channel), typeof(int));
        }

        // Only double gets here, as IsLeaf admits no other type.
        return Expression.Convert(channel, type);
    }
}
