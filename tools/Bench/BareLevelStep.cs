using System.Diagnostics;
using Quibbet.Engine.Physics;

namespace Quibbet.Bench;

/// <summary>
/// The older baseline for a headless level step: the loaded level's world stepped by the bare
/// solver, nothing of the game around it (no magnets, no game logic), the ball in play and
/// rolling: every <see cref="Roll"/> steps it goes back to its start with a push, so it keeps
/// touching the table. Call it on the thread whose game has a level loaded.
/// </summary>
internal static class BareLevelStep
{
    private const int Steps = 5000;

    /// <summary>Steps between the ball's returns to its start.</summary>
    private const int Roll = 100;

    /// <summary>The push on the ball at each return, units a second to the right.</summary>
    private const float Push = 3f;

    /// <summary>Rounds measured; the first warms up, the fastest of the others counts.</summary>
    private const int Rounds = 3;

    /// <summary>Microseconds a bare step of the current level's world.</summary>
    public static double Microseconds()
    {
        var world = PhysicsWorld.Current.world;
        var ball = Flow.DataManager.player!.body!.body!;
        var start = ball.Position;
        var push = new nkast.Aether.Physics2D.Common.Vector2(Push, 0f);
        double best = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            long ticks = 0;
            for (int i = 0; i < Steps; i++)
            {
                if (i % Roll == 0)
                {
                    ball.SetTransform(start, 0f);
                    ball.LinearVelocity = push;
                    ball.AngularVelocity = 0f;
                    ball.Awake = true;
                }

                long t0 = Stopwatch.GetTimestamp();
                world.Step(Flow.DataManager.FixedDeltaTime);
                ticks += Stopwatch.GetTimestamp() - t0;
            }

            if (round > 0)
            {
                best = Math.Min(best, ticks * 1e6 / Stopwatch.Frequency / Steps);
            }
        }

        return best;
    }
}
