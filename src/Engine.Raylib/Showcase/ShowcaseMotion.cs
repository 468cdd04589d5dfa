using System.Numerics;

namespace Quibbet.Engine.Raylib;

/// <summary>Moves its object round a circle and spins it, so the showcase's trail and render texture have something to show.</summary>
internal sealed class ShowcaseMotion : Behaviour
{
    public Vector2 centre;
    public float radius = 1f;

    /// <summary>Turns a second round the circle.</summary>
    public float speed = 0.5f;

    /// <summary>Degrees a second the object spins.</summary>
    public float spin;

    protected override void Update()
    {
        float angle = Time.time * speed * MathF.Tau;
        var z = transform.position.Z;
        transform.position = new Vector3(centre.X + (MathF.Cos(angle) * radius), centre.Y + (MathF.Sin(angle) * radius), z);
        transform.angle += spin * Time.deltaTime;
    }
}
