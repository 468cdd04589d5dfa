/*
 * Drives trail, line and text renderers and checks the draw commands they produce. The trail tests
 * tick a shared EngineHost, because points are gathered and dropped as time passes, and one of
 * them reads the camera's pass from RenderSystem. The line and text tests skip the tick and call
 * Draw on their own DrawList, which they clear between draws so that the counts start from zero.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class TrailAndLineTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trail_keeps_the_points_of_its_time_and_narrows_toward_the_tail()
    {
        var trail = new GameObject("ball").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.05f;
        trail.widthMultiplier = 1f;
        trail.widthCurve = LifetimeCurve.Linear(1f, 0f);
        new GameObject("camera").AddComponent<Camera>();

        // Sixty ticks make one second. Each moves the trail 0.1, twice minVertexDistance, so each
        // can add a point, while time = 0.5 drops those older than half a second.
        for (int i = 0; i < 60; i++)
        {
            trail.transform.position = new Vector3(i * 0.1f, 0f, 0f);
            _host.Tick(1.0 / 60.0);
        }

        // Half a second at 60 frames a second: about 30 points, the oldest about 3 units behind.
        Assert.InRange(trail.positionCount, 29, 32);
        // Index 0 is the oldest point. The ball ends at 5.9, and 30 steps of 0.1 back from there
        // is about 2.9.
        Assert.InRange(trail.GetPosition(0).X, 2.8f, 3.2f);

        var list = RenderSystem.current.GetPass(0).list;
        Assert.Equal(trail.positionCount - 1, list.count); // the newest point sits at the head
        var head = list.commands[0];
        var tail = list.commands[list.count - 1];
        float headWidth = Vector2.Distance(head.p1, head.p2);
        float tailWidth = Vector2.Distance(tail.p0, tail.p3);
        // The curve falls from 1 at the head to 0 at the tail, so the first and last segments come
        // close to those widths without quite reaching them.
        Assert.True(headWidth > 0.9f, $"head {headWidth}");
        Assert.True(tailWidth < 0.1f, $"tail {tailWidth}");
    }

    [Fact]
    public void A_standing_trail_adds_no_points_and_clear_empties_it()
    {
        var trail = new GameObject("ball").AddComponent<TrailRenderer>();
        // Ten seconds outlasts the 30 ticks (half a second), so the count of one comes from
        // standing still and not from points expiring.
        trail.time = 10f;
        for (int i = 0; i < 30; i++)
        {
            _host.Tick(1.0 / 60.0);
        }

        Assert.Equal(1, trail.positionCount);
        trail.emitting = false;
        // A jump of 5 units would add a point if the trail were still emitting.
        trail.transform.position = new Vector3(5f, 0f, 0f);
        _host.Tick(1.0 / 60.0);
        Assert.Equal(1, trail.positionCount);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_line_draws_a_segment_between_each_pair_of_points_and_closes_when_looped()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.startWidth = 0.2f;
        line.endWidth = 0.2f;
        line.SetPositions([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1)]);
        var camera = new GameObject("camera").AddComponent<Camera>();

        var list = new DrawList();
        line.Draw(list, camera);
        Assert.Equal(2, list.count);
        var first = list.commands[0];
        // The segment runs along y = 0, so a width of 0.2 puts its edges at y = -0.1 and y = 0.1.
        Assert.Equal(new Vector2(0f, -0.1f), first.p0);
        Assert.Equal(new Vector2(1f, 0.1f), first.p2);

        line.loop = true;
        list.Clear();
        line.Draw(list, camera);
        Assert.Equal(3, list.count);
        // Looping adds a closing segment but no point: three points still end at index 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector2.One));
    }

    [Fact]
    public void World_text_is_laid_out_once_and_centred_on_its_object()
    {
        var text = new GameObject("label").AddComponent<TextRenderer>();
        text.font = new Font("test", Font.SansFamilies);
        text.text = "aa aa aa";
        text.fontSize = 1f;
        text.maxWidth = 80f / TextRenderer.LayoutSize * 1f * 2f; // room for "aa aa" at layout size, in world units
        var camera = new GameObject("camera").AddComponent<Camera>();
        var list = new DrawList();

        text.Draw(list, camera);

        Assert.Equal(2, list.count);
        var top = list.commands[0];
        Assert.Equal("aa aa", top.text!.Substring(top.textStart, top.textLength));
        float width = text.font.MeasureLine("aa aa", TextRenderer.LayoutSize) / TextRenderer.LayoutSize;
        Assert.Equal(-width / 2f, top.p0.X, 3);
        Assert.Equal(text.size.Y / 2f, top.p0.Y, 3);
        Assert.Equal(1f / TextRenderer.LayoutSize, top.p1.X, 5);

        list.Clear();
        // The first Draw has already laid the text out. Zero bytes on the second means that
        // neither the layout nor the list's storage is allocated again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.Draw(list, camera);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
