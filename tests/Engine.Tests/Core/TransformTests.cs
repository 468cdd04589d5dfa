/*
 * Checks how a transform combines its local pose with its parent's, and which changes it refuses.
 * Each test builds a small hierarchy from fresh objects and reads back positions, angles, versions
 * or sibling order. Refused changes are expected to leave the old state in place and write an
 * error to the host's log rather than throw.
 */
using System.Numerics;

namespace Quibbet.Engine.Tests.Core;

public sealed class TransformTests : HostFixture
{
    /// <summary>
    /// The child's position is scaled, then rotated in degrees, then moved by the parent's
    /// position. In the fourth row (1, 0) is doubled to (2, 0), turned by 180 degrees to (-2, 0)
    /// and moved by (2, 0) to (0, 0). The third row fixes the direction: 90 degrees takes +X to +Y.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector2> Poses => new()
    {
        // parent position, parent angle, parent scale, child local position → child world position (x, y)
        { Vector3.Zero, 0f, Vector3.One, new Vector3(1, 0, 0), new Vector2(1, 0) },
        { new Vector3(10, 5, 0), 0f, Vector3.One, new Vector3(1, 2, 0), new Vector2(11, 7) },
        { Vector3.Zero, 90f, Vector3.One, new Vector3(1, 0, 0), new Vector2(0, 1) },
        { new Vector3(2, 0, 0), 180f, new Vector3(2, 2, 1), new Vector3(1, 0, 0), new Vector2(0, 0) },
        { Vector3.Zero, 0f, new Vector3(3, 0.5f, 1), new Vector3(1, 2, 0), new Vector2(3, 1) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_position_composes_parent_pose(Vector3 parentPosition, float parentAngle, Vector3 parentScale, Vector3 local, Vector2 expected)
    {
        var parent = new GameObject("p").transform;
        parent.position = parentPosition;
        parent.angle = parentAngle;
        parent.localScale = parentScale;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = local;
        Assert.Equal(expected.X, child.position.X, 4);
        Assert.Equal(expected.Y, child.position.Y, 4);

        // Setting the world position back gives the same local position.
        child.position = new Vector3(expected, 0);
        // Runs the composition backwards. For the fourth row, world (0, 0) less (2, 0) is (-2, 0),
        // turned back it is (2, 0), and divided by 2 it is the local (1, 0) again.
        Assert.Equal(local.X, child.localPosition.X, 4);
        Assert.Equal(local.Y, child.localPosition.Y, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 5, 1);
        a.angle = 30f;
        var b = new GameObject("b").transform;
        b.position = new Vector3(7, 3, -2);
        b.angle = 45f;
        b.SetParent(a, worldPositionStays: true);
        Assert.Equal(7f, b.position.X, 4);
        Assert.Equal(3f, b.position.Y, 4);
        Assert.Equal(-2f, b.position.Z, 4);
        Assert.Equal(45f, b.angle, 4);
        // The world angle stays at 45 because the local one is rewritten relative to the parent:
        // 45 - 30 = 15.
        Assert.Equal(15f, b.localAngle, 4);
    }

    [Fact]
    public void Version_changes_when_a_parent_moves()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent);
        // Read after SetParent, so a change caused by the reparenting itself can't satisfy the
        // check below.
        int before = child.version;
        parent.position = new Vector3(1, 0, 0);
        Assert.NotEqual(before, child.version);
        int after = child.version;
        parent.position = new Vector3(1, 0, 0); // no change, no new version
        Assert.Equal(after, child.version);
    }

    [Fact]
    public void A_non_finite_position_is_rejected()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 2, 3);
        t.position = new Vector3(float.NaN, 0, 0);
        // One bad component rejects the whole vector: Y and Z keep 2 and 3 instead of taking the
        // zeros.
        Assert.Equal(new Vector3(1, 2, 3), t.position);
        Assert.True(host.log.Contains(LogKind.Error, "must be finite"));
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would close a loop in which neither transform has a root to compute its
        // world pose from.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.True(host.log.Contains(LogKind.Error, "descendant"));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p").transform;
        var x = new GameObject("x").transform;
        var y = new GameObject("y").transform;
        x.SetParent(p);
        y.SetParent(p);
        // Moves y in front of x, so x slides from index 0 to 1 without being touched itself.
        y.SetAsFirstSibling();
        Assert.Same(y, p.GetChild(0));
        Assert.Equal(1, x.GetSiblingIndex());
    }
}
