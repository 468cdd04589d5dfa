using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.Serialization;

namespace Quibbet.Engine.Resources;

/// <summary>
/// The one way the game and its tools read YAML text (levels, data assets, sound and mixer
/// descriptions, solver results). Every reader gets its events from <see cref="Parser"/>, which
/// refuses nesting deeper than <see cref="MaximumDepth"/> as it comes to it, before any node or
/// object is built: YamlDotNet builds nested nodes and objects by recursion, and a small file of
/// tens of thousands of nested brackets would otherwise overflow the stack, which no handler can
/// catch. The refusal is a <see cref="YamlException"/> at the line and column of the collection
/// that went too deep, so each reader reports it like any other syntax error.
/// </summary>
public static class YamlText
{
    /// <summary>
    /// Deepest nesting of mappings and lists accepted. The game's own files nest at most six deep
    /// (a level's pieces, a piece, its fields, a list of points, a point).
    /// </summary>
    public const int MaximumDepth = 64;

    /// <summary>A parser over <paramref name="text"/> that refuses nesting deeper than <see cref="MaximumDepth"/>.</summary>
    public static IParser Parser(string text) => new DepthLimitedParser(new Parser(new StringReader(text)), MaximumDepth);

    /// <summary>Deserializes the first document of <paramref name="text"/> through the depth-limited parser.</summary>
    public static T Deserialize<T>(IDeserializer deserializer, string text) => deserializer.Deserialize<T>(Parser(text));

    /// <summary>The message of the refusal.</summary>
    public static string TooDeepMessage => $"the text nests lists and mappings more than {MaximumDepth} deep";

    /// <summary>Passes the events of another parser on, counting open collections.</summary>
    private sealed class DepthLimitedParser(IParser inner, int maximumDepth) : IParser
    {
        private int _depth;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext())
            {
                return false;
            }

            switch (inner.Current)
            {
                case MappingStart or SequenceStart:
                    if (++_depth > maximumDepth)
                    {
                        throw new YamlException(inner.Current.Start, inner.Current.End, TooDeepMessage);
                    }

                    break;
                case MappingEnd or SequenceEnd:
                    _depth--;
                    break;
            }

            return true;
        }
    }
}
