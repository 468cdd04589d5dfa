using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The solver's internal members our copies of its step routines use (<see cref="SolverStep"/>,
/// <see cref="ContactPass"/>, <see cref="ContinuousPass"/>), reached through the runtime's
/// accessors, which compile to direct field and method access. Two routines take the solver's
/// internal step type and are called through function pointers with
/// <see cref="SolverTimeStep"/>, which has its layout. A member missing from the solver (a
/// different version) fails at the first use, not silently.
/// </summary>
internal static unsafe class SolverInternals
{
    /// <summary>The world's island solve of one step (velocities, positions, sleep).</summary>
    public static readonly delegate*<World, ref SolverTimeStep, void> SolveWorld =
        (delegate*<World, ref SolverTimeStep, void>)Method(typeof(World), "Solve").MethodHandle.GetFunctionPointer();

    /// <summary>An island's sub-step solve after a time of impact.</summary>
    public static readonly delegate*<Island, ref SolverTimeStep, int, int, void> SolveIslandAtImpact =
        (delegate*<Island, ref SolverTimeStep, int, int, void>)Method(typeof(Island), "SolveTOI").MethodHandle.GetFunctionPointer();

    private static MethodInfo Method(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingMethodException(type.FullName, name);

    // ----- world -----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    public static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    public static extern ref bool StepComplete(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invDt0")]
    public static extern ref float PreviousInverseStep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    public static extern void SetLocked(World world, bool value);

    // ----- contact manager -----

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    public static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Destroy")]
    public static extern void Destroy(ContactManager manager, Contact contact);

    // ----- body -----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    public static extern ref ATransform TransformOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    public static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onCollisionEventHandler")]
    public static extern ref OnCollisionEventHandler? BodyCollisionHandler(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onSeparationEventHandler")]
    public static extern ref OnSeparationEventHandler? BodySeparationHandler(Body body);

    /// <summary>The body's place in the island (public in the solver but marked obsolete for outside use).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    public static extern int IslandIndex(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    public static extern bool ShouldCollide(Body body, Body other);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    public static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    public static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    public static extern void SynchronizeFixtures(Body body);

    // ----- contact -----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    public static extern ref int ImpactCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    public static extern ref float ImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    public static extern bool HasImpactTime(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    public static extern void SetHasImpactTime(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    public static extern bool InIsland(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    public static extern void SetInIsland(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")]
    public static extern bool NeedsFiltering(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FilterFlag")]
    public static extern void SetNeedsFiltering(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    public static extern void Update(Contact contact, ContactManager manager);

    // ----- distance proxy -----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    public static extern ref Vector2[] VerticesOf(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    public static extern ref float RadiusOf(ref DistanceProxy proxy);
}
