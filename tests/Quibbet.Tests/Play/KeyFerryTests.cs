using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Play;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.LevelPlay;

/// <summary>A collected key flies to its own slot in the HUD's key row and fills it when it lands.</summary>
public sealed class KeyFerryTests
{
    [Fact]
    public void Each_key_flies_to_its_own_slot_and_fills_it_on_arrival()
    {
        // The ball falls through three keys, one after the other.
        using var run = LevelRun.Fixture("""
              - { template: Key, id: k1, position: [0, -1.5] }
              - { template: Key, id: k2, position: [0, -4] }
              - { template: Key, id: k3, position: [0, -6.5] }
            """);
        var row = LevelUI.Script!.keys!;
        var seen = new List<KeyFairyFerry>();
        var landed = new Dictionary<KeyFairyFerry, bool>();
        var flying = new List<KeyFairyFerry>();
        for (int step = 0; step < 400 && landed.Count(l => l.Value) < 3; step++)
        {
            EngineObject.FindObjectsOfType(flying);
            foreach (var ferry in flying)
            {
                if (!seen.Contains(ferry))
                {
                    seen.Add(ferry);
                    landed[ferry] = false;
                    // Picked up: the slot is not filled until the key lands.
                    Assert.False(row.IsFilled(ferry.key), $"slot {ferry.key} filled at pickup");
                }
            }

            foreach (var ferry in seen)
            {
                if (!landed[ferry] && ferry.arrived)
                {
                    landed[ferry] = true;
                    Assert.True(row.IsFilled(ferry.key), $"slot {ferry.key} not filled on arrival");
                }
            }

            run.Run(1);
        }

        Assert.Equal([0, 1, 2], seen.Select(f => f.key));
        Assert.All(seen, f => Assert.True(f.arrived, $"the ferry to slot {f.key} never landed"));
        var camera = Camera.main!;
        foreach (var ferry in seen)
        {
            // It aimed at the middle of the HUD's own slot and landed there.
            var slot = HudView.KeySlotArea(ferry.key, row.keys.Length);
            var expected = new Vector2((slot.x + (slot.width / 2f)) * camera.pixelWidth, (slot.y + (slot.height / 2f)) * camera.pixelHeight);
            Assert.Equal(expected.X, ferry.UIKeyRect.center.X, 2);
            Assert.Equal(expected.Y, ferry.UIKeyRect.center.Y, 2);
            var at = camera.WorldToScreenPoint(ferry.goToPosition);
            Assert.True(ferry.UIKeyRect.Contains(new Vector2(at.X, at.Y)), $"the ferry to slot {ferry.key} landed at {at}, outside {ferry.UIKeyRect}");
        }
    }
}
