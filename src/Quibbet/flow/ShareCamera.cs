using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>Renders result pictures for sharing; on the main camera object. Not built yet.</summary>
public class ShareCamera : Behaviour
{
}
