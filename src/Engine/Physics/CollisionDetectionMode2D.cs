namespace Quibbet.Engine.Physics;

/// <summary>How carefully a body's path is checked between steps.</summary>
public enum CollisionDetectionMode2D
{
    /// <summary>Shapes are tested where they end up each step; cheap, fine for slow bodies.</summary>
    Discrete = 0,

    /// <summary>
    /// For fast bodies such as the ball: the path is swept each step, so it can neither tunnel
    /// through thin solid pieces nor pass a thin trigger (key, finish line, table edge,
    /// teleporter) without a report.
    /// </summary>
    Continuous = 1,
}
