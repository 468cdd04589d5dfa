using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Flow;

namespace Quibbet.Tests.Attempt;

/// <summary>A key of the test level: picked up once when the ball touches it; its HUD slot fills at once (nothing flies).</summary>
public sealed class TestKey : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag == DataManager.PlayerTag)
        {
            var manager = DataManager.script!;
            manager.UpdateKeys();
            Quibbet.UI.LevelUI.Script?.keys?.KeyGet(manager.levelKeys - 1);
            gameObject.SetActive(false);
        }
    }
}

/// <summary>The finish line of the test level, behind the gate: it finishes the level when the gate is open.</summary>
public sealed class TestFinishLine : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var manager = DataManager.script!;
        int required = DataManager.finishGate?._requirement ?? 0;
        if (other.gameObject.tag == DataManager.PlayerTag && manager.levelKeys >= required)
        {
            if (DataManager.player is { body: { } body } ball && ball.GetComponent<TestBall>() is { } table)
            {
                table.finishPosition = body.position;
                table.finishVelocity = body.velocity;
            }

            manager.ReachFinish();
        }
    }
}
