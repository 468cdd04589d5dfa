namespace Quibbet.Engine;

/// <summary>
/// Marks a behaviour type that only presents the game to the player: it draws, moves pictures,
/// writes text, plays sound or aims the view, and nothing the simulation reads comes from it. In a
/// host that does not present (<see cref="EngineHost.presents"/> off: a headless game that only
/// plays its simulation) such behaviours are created, enabled and destroyed as usual but get no
/// <c>FixedUpdate</c>, <c>Update</c> or <c>LateUpdate</c>. Inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PresentationAttribute : Attribute
{
}
