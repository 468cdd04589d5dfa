using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>Marks a loose ball of the level (not the player's); it has no behaviour of its own.</summary>
#pragma warning disable CS8981 // the level files use this lower-case name
public class ball : Behaviour
#pragma warning restore CS8981
{
}
