namespace Quibbet.Engine.Tests.Physics;

/// <summary>
/// The test classes that step worlds with chain shapes: the physics library works out every chain
/// contact through one edge shared by the process, so these never step at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ChainWorlds
{
    public const string Name = "Worlds with chain shapes";
}
