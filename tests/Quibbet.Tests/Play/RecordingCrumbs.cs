using Quibbet.Play;

namespace Quibbet.Tests.Play;

/// <summary>A breadcrumb trail that writes down every crumb it is asked for, with the ball's place.</summary>
internal sealed class RecordingCrumbs : breadcrumbManager
{
    public readonly List<(BreadcrumbTypes type, System.Numerics.Vector3 at)> spawned = new();

    public override void Spawn(BreadcrumbTypes type) => spawned.Add((type, Quibbet.Flow.DataManager.player!.transform.position));
}
