/*
 * Puts the ball on the layer it falls on and compares its drawing order with the wall's and the
 * backdrop's. The order follows from the numeric values of the sorting layers, so the test
 * compares those as well as the layer's name.
 */
using Quibbet.Engine.Rendering;
using Quibbet.Play;

namespace Quibbet.Tests.LevelPlay;

/// <summary>The ball falling off the table is drawn beneath it.</summary>
public sealed class TableLayerTests
{
    [Fact]
    public void A_falling_ball_is_drawn_on_the_table_layer_beneath_the_walls_and_over_the_backdrop()
    {
        using var run = LevelRun.Fixture("");
        run.ball.GetComponent<PlayerEvents>()!.SetPlayerLayer(3);
        var wall = run.Piece<SpriteRenderer>("Wall floor");
        var backdrop = run.Piece<SpriteRenderer>("Backdrop");
        // The loop below would pass without checking anything if the ball had no renderers.
        Assert.NotEmpty(run.ball.renderers);
        foreach (var r in run.ball.renderers)
        {
            Assert.Equal((PlayerEvents.TableLayer, 3), (r.sortingLayerName, r.sortingOrder));
            Assert.True(r.sortingLayerValue < wall.sortingLayerValue, "the ball is not beneath the table");
            Assert.True(r.sortingLayerValue > backdrop.sortingLayerValue, "the ball is beneath the backdrop");
        }

        Assert.Equal(0, run.game.CountLogged("does not exist"));
    }
}
