using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>A magnet of a level, on an object tagged "Magnet". Not built yet.</summary>
public class MagnetProperties : Behaviour
{
}
