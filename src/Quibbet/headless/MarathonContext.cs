using Quibbet.Flow;

namespace Quibbet.Headless;

/// <summary>
/// The marathon a headless attempt is played in: its last episode and its type. The game runs the
/// level as it would inside that marathon, so a three-key marathon's gate asks for every key.
/// </summary>
public readonly record struct MarathonContext(int episode, DataManager.MarathonType type);
