/*
 * Checks the 32 by 32 table of layer pairs directly, without a host or a physics world. Each test
 * makes its own matrix, changes it through SetCollides or TrySetRows, and reads it back through
 * Collides and GetMask. The rules held here are that a pair is symmetric, that refused input
 * leaves the table as it was, and that version grows when a pair changes.
 */
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class LayerCollisionMatrixTests
{
    [Fact]
    public void Every_layer_meets_every_layer_at_first()
    {
        var m = new LayerCollisionMatrix();
        for (int a = 0; a < 32; a++)
        {
            Assert.Equal(uint.MaxValue, m.GetMask(a));
            Assert.True(m.Collides(a, 31 - a));
        }
    }

    [Fact]
    public void Ignoring_a_pair_works_both_ways_and_touches_nothing_else()
    {
        var m = new LayerCollisionMatrix();
        int before = m.version;
        Assert.True(m.SetCollides(11, 13, false));
        Assert.False(m.Collides(11, 13));
        Assert.False(m.Collides(13, 11));
        Assert.True(m.Collides(11, 14));
        Assert.True(m.Collides(13, 13));
        // Row 11 loses only bit 13; the other 31 bits stay set.
        Assert.Equal(uint.MaxValue & ~(1u << 13), m.GetMask(11));
        Assert.True(m.version > before);
        Assert.True(m.SetCollides(13, 11, true));
        Assert.True(m.Collides(11, 13));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    [InlineData(100, 100)]
    public void Non_layers_are_refused(int a, int b)
    {
        var m = new LayerCollisionMatrix();
        int before = m.version;
        Assert.False(m.SetCollides(a, b, false));
        Assert.False(m.Collides(a, b));
        // An unchanged version shows that a refused call does not count as a change.
        Assert.Equal(before, m.version);
    }

    [Fact]
    public void Rows_from_data_need_both_directions_to_agree()
    {
        var m = new LayerCollisionMatrix();
        var rows = new uint[32];
        rows[0] = 1u << 5;        // 0 meets 5 ...
        rows[5] = 0;              // ... but 5 does not meet 0
        // Bit 31 is included because it is the top bit of the row, and its pair is read back from
        // the other side below.
        rows[11] = (1u << 14) | (1u << 31);
        rows[14] = 1u << 11;
        rows[31] = 1u << 11;
        Assert.True(m.TrySetRows(rows, out var error));
        Assert.Null(error);
        Assert.False(m.Collides(0, 5));
        Assert.True(m.Collides(11, 14));
        Assert.True(m.Collides(31, 11));
        Assert.False(m.Collides(11, 13));
    }

    [Fact]
    public void Wrong_row_count_changes_nothing()
    {
        var m = new LayerCollisionMatrix();
        Assert.False(m.TrySetRows(new uint[31], out var error));
        Assert.Contains("32", error);
        Assert.True(m.Collides(3, 4));
    }
}
