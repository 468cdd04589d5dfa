using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;
using Quibbet.Play;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// A stand-in ball for flow tests: a real rigid body pulled right while blue and left while red
/// (once the first tap woke the magnets), as a pair of magnets at the ends of a table would. It falls off the table's
/// left end and then restarts the level, and lays a crumb every few physics steps.
/// </summary>
public sealed class TestBall : Player
{
    /// <summary>Pull of the magnet at the end the ball's polarity faces.</summary>
    public const float Pull = 4f;

    /// <summary>Below this height the ball has fallen.</summary>
    public const float FallHeight = -3f;

    /// <summary>Physics steps between two crumbs.</summary>
    public const int CrumbEvery = 5;

    public int fastTaps;

    /// <summary>The ball's pose in the physics step that crossed the finish line.</summary>
    public Vector2 finishPosition;

    public Vector2 finishVelocity;
    private bool _fallen;
    private int _steps;

    private bool _pulled;

    public override void SwitchPolarity()
    {
        base.SwitchPolarity();
        _pulled = true;
    }

    public override void TriggerFastTap() => fastTaps++;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        DataManager.player = this;
    }

    protected override void OnDestroy()
    {
        if (DataManager.player == this)
        {
            DataManager.player = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (controlDisabled || _fallen)
        {
            return;
        }

        if (_pulled)
        {
            body?.AddForce(new Vector2(p == Blue ? Pull : -Pull, 0f));
        }

        if (++_steps % CrumbEvery == 0)
        {
            DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.dot);
        }

        if (transform.position.Y < FallHeight)
        {
            _fallen = true;
            DataManager.crumbs?.Spawn(breadcrumbManager.BreadcrumbTypes.fall);
            DataManager.script!.PlayerHasFallen();
            DataManager.script.Restart();
        }
    }
}
