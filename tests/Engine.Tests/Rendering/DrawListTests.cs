/*
 * Exercises DrawList the way a frame uses it: commands are added, Sort fixes their drawing order,
 * and only then are GetSorted, batches and batchCount read. The first test reads the order back
 * through colours, the second checks how neighbouring commands in that order merge into batches,
 * and the third pushes many commands through one list and then clears it.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    /// <summary>Commands as "name:layer:order:depth", in the order added, and the names in the order drawn.</summary>
    public static TheoryData<string, string, string> Orders => new()
    {
        { "a later sorting layer is drawn over any order", "front:2:-5:0 back:0:100:0", "back front" },
        { "a higher order is drawn over a lower one", "hi:1:3:0 lo:1:1:0", "lo hi" },
        { "within layer and order, farther (larger z) first", "near:1:0:-1 far:1:0:5 mid:1:0:2", "far mid near" },
        { "full ties keep the order added", "a:1:0:0 b:1:0:0 c:1:0:0", "a b c" },
        { "layer beats order beats depth", "x:1:0:9 y:0:9:-9 z:1:-1:-9 w:1:0:-9", "y z x w" },
        { "negative orders sort below zero", "zero:1:0:0 minus:1:-2:0 plus:1:2:0", "minus zero plus" },
        { "a NaN depth counts as 0 and keeps the sort sound", "nan:1:0:NaN far:1:0:1 near:1:0:-1", "far nan near" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Sorts_back_to_front(string name, string added, string expected)
    {
        var list = new DrawList();
        var names = new List<string>();
        var texture = new Texture2D(1, 1);
        foreach (string entry in added.Split(' '))
        {
            string[] f = entry.Split(':');
            names.Add(f[0]);
            // The index is one-based, so the first entry gets red 1, the second red 2. This works
            // only while Color stores components above 1 unclamped.
            var colour = new Color(names.Count, 0, 0); // the colour carries the index back
            list.AddQuad(texture, null, colour, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, int.Parse(f[1]), int.Parse(f[2]), float.Parse(f[3]));
        }

        list.Sort();

        var drawn = new List<string>();
        for (int i = 0; i < list.count; i++)
        {
            // Undoes the one-based numbering: a command with red 3 is the third one added,
            // names[2].
            drawn.Add(names[(int)list.GetSorted(i).color.r - 1]);
        }

        Assert.True(expected == string.Join(' ', drawn), $"{name}: drew {string.Join(' ', drawn)}");
    }

    [Fact]
    public void Batches_consecutive_commands_that_share_texture_material_and_font()
    {
        var atlas = new Texture2D(4, 4);
        var other = new Texture2D(4, 4);
        var flash = new Material(Shader.Find(Shader.ColorFlash)!);
        var list = new DrawList();
        // Layer and depth stay 0, so the order argument alone fixes the sequence and the expected
        // batches can be read straight down the calls.
        void Quad(Texture t, Material? m, int order) =>
            list.AddQuad(t, m, Color.white, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, 0, order, 0f);

        Quad(atlas, null, 0);
        Quad(atlas, null, 1);
        Quad(other, null, 2);
        // This quad shares the atlas with the first two but comes after the other texture. Joining
        // it to their batch would draw it too early, so it must open a new one.
        Quad(atlas, null, 3);
        Quad(atlas, flash, 4);
        Quad(atlas, flash, 5);
        // The two sans texts hold different strings yet share a batch, since the font decides; the
        // comic text then starts another.
        list.AddText(Font.sans, "hi", 0, 2, 16, Color.white, Vector2.Zero, Vector2.UnitX, -Vector2.UnitY, null, 0, 6, 0f);
        list.AddText(Font.sans, "there", 0, 5, 16, Color.white, Vector2.Zero, Vector2.UnitX, -Vector2.UnitY, null, 0, 7, 0f);
        list.AddText(Font.comic, "!", 0, 1, 16, Color.white, Vector2.Zero, Vector2.UnitX, -Vector2.UnitY, null, 0, 8, 0f);
        list.Sort();

        var batches = list.batches.ToArray();
        // Nine commands fall into runs of 2, 1, 1, 2, 2 and 1, and each start is the sum of the
        // counts before it, for example 2 + 1 + 1 = 4 for the flash batch.
        Assert.Equal([2, 1, 1, 2, 2, 1], batches.Select(b => b.count));
        Assert.Equal([0, 2, 3, 4, 6, 8], batches.Select(b => b.start));
        Assert.Same(other, batches[1].texture);
        Assert.Same(flash, batches[3].material);
        Assert.Same(Font.sans, batches[4].font);
        Assert.Equal(list.count, batches.Sum(b => b.count));
    }

    [Fact]
    public void Clear_keeps_nothing_of_the_last_frame_and_grows_past_its_first_size()
    {
        var list = new DrawList();
        var texture = new Texture2D(1, 1);
        for (int i = 0; i < 1000; i++)
        {
            // Orders run from 1000 down to 1, so sorting has to reverse the whole list.
            list.AddQuad(texture, null, Color.white, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Vector2.Zero, Vector2.One, 0, 1000 - i, 0f);
        }

        list.Sort();
        Assert.Equal(1000, list.count);
        Assert.Equal(1, list.GetSorted(0).sortingOrder);
        Assert.Equal(1000, list.GetSorted(999).sortingOrder);

        list.Clear();
        // Sorting again after Clear proves that an empty list is accepted and that no batch
        // survives from the earlier sort.
        list.Sort();
        Assert.Equal(0, list.count);
        Assert.Equal(0, list.batchCount);
    }
}
