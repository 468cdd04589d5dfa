using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// The magnets of the test table, on the ball beside the real <see cref="Player"/>: the ball is
/// pulled right while blue and left while red once the first tap woke them, on a table tilted
/// slightly to the right. Below the table's edge the ball falls as a ball leaving the table does
/// and the level restarts. Notes the ball's pose in the step that crossed the finish line.
/// </summary>
public sealed class TestBall : Behaviour
{
    /// <summary>Pull of the magnet at the end the ball's polarity faces.</summary>
    public const float Pull = 4f;

    /// <summary>A slight tilt of the table to the right: the ball rolls from the start of play, before any tap.</summary>
    public const float Tilt = 0.5f;

    /// <summary>Below this height the ball has fallen.</summary>
    public const float FallHeight = -3f;

    /// <summary>The ball's pose in the physics step that crossed the finish line.</summary>
    public Vector2 finishPosition;

    public Vector2 finishVelocity;

    private Player? _player;
    private string? _startPolarity;
    private bool _fallen;

    public Player player => _player ??= GetComponent<Player>()!;

    protected override void Start() => _startPolarity = player.p;

    protected override void FixedUpdate()
    {
        var ball = player;
        if (ball.controlDisabled || _fallen || ball.body is not { } body)
        {
            return;
        }

        float force = Tilt;
        if (ball.p != _startPolarity || _pulled)
        {
            _pulled = true;
            force += ball.p == Player.Blue ? Pull : -Pull;
        }

        body.AddForce(new Vector2(force, 0f));
        if (transform.position.Y < FallHeight)
        {
            _fallen = true;
            ball.PlayerFalling();
            ball.KillPlayer();
        }
    }

    private bool _pulled;
}

/// <summary>Counts the launch waves the ball sends at a launch at the countdown's end.</summary>
public sealed class WaveCounter : Behaviour
{
    [ThreadStatic]
    public static int count;

    protected override void Awake() => count++;
}
