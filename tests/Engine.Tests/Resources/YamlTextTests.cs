using System.Text;
using Quibbet.Engine.Resources;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Quibbet.Engine.Tests.Resources;

/// <summary>
/// Hostile nesting in any YAML file the game reads is refused before YamlDotNet recurses into it:
/// tens of thousands of nested brackets used to overflow the stack and end the process.
/// </summary>
public sealed class YamlTextTests
{
    private const int Hostile = 40_000;

    /// <summary>Block nesting grows with the square of its depth: a few hundred levels make a file of the same size.</summary>
    private const int HostileBlock = 300;

    public enum Shape
    {
        FlowLists,
        FlowMappings,
        BlockMappings,
    }

    /// <summary>A value nested <paramref name="depth"/> deep, written after "key: " on the first line.</summary>
    private static string Nested(Shape shape, int depth) => shape switch
    {
        Shape.FlowLists => new string('[', depth) + new string(']', depth),
        Shape.FlowMappings => string.Concat(Enumerable.Repeat("{a: ", depth)) + "1" + new string('}', depth),
        _ => BlockMappings(depth),
    };

    private static string BlockMappings(int depth)
    {
        var text = new StringBuilder();
        for (int i = 1; i < depth; i++)
        {
            text.Append('\n').Append(' ', 2 * i).Append("a:");
        }

        return text.Append(" 1").ToString();
    }

    public static TheoryData<Shape, int, bool> Depths() => new()
    {
        // shape, depth of the value (the file's top mapping adds one), refused
        { Shape.FlowLists, YamlText.MaximumDepth - 1, false },
        { Shape.FlowLists, YamlText.MaximumDepth, true },
        { Shape.FlowLists, Hostile, true },
        { Shape.FlowMappings, YamlText.MaximumDepth - 1, false },
        { Shape.FlowMappings, Hostile, true },
        { Shape.BlockMappings, YamlText.MaximumDepth - 1, false },
        { Shape.BlockMappings, HostileBlock, true },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void The_parser_refuses_nesting_past_the_limit_at_the_collection_that_goes_too_deep(Shape shape, int depth, bool refused)
    {
        var parser = YamlText.Parser("key: " + Nested(shape, depth) + "\n");
        int events = 0;
        var error = Record.Exception(() =>
        {
            while (parser.MoveNext())
            {
                events++;
            }
        });

        if (!refused)
        {
            Assert.Null(error);
            Assert.True(events > depth);
            return;
        }

        var yaml = Assert.IsType<YamlException>(error);
        Assert.Contains($"more than {YamlText.MaximumDepth} deep", yaml.Message, StringComparison.Ordinal);
        Assert.IsAssignableFrom<NodeEvent>(parser.Current);
        if (shape == Shape.FlowLists)
        {
            // The top mapping is level 1: the list that opens level 65 is the 64th bracket, after "key: ".
            Assert.Equal((1, 5 + YamlText.MaximumDepth), (yaml.Start.Line, yaml.Start.Column));
        }
    }

    public static TheoryData<Shape> HostileShapes() => [Shape.FlowLists, Shape.FlowMappings, Shape.BlockMappings];

    [Theory]
    [MemberData(nameof(HostileShapes))]
    public void A_data_asset_nested_too_deep_is_a_bad_file_and_the_reader_goes_on(Shape shape)
    {
        var assets = new List<ResourcesTests.Character>();
        var errors = new List<string>();

        int depth = shape == Shape.BlockMappings ? HostileBlock : Hostile;
        YamlAssetReader.ReadText("name: X\nnotes: " + Nested(shape, depth) + "\n", "content/cast/deep.yaml", assets, errors);
        YamlAssetReader.ReadText("name: Y\nnotes: " + Nested(shape, 3) + "\n", "content/cast/fine.yaml", assets, errors);

        Assert.Equal(["Y"], assets.Select(a => a.name));
        string error = Assert.Single(errors);
        Assert.StartsWith("content/cast/deep.yaml line ", error, StringComparison.Ordinal);
        Assert.Contains($"more than {YamlText.MaximumDepth} deep", error, StringComparison.Ordinal);
    }
}
