using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// One placed character of a laid-out label: its pen position on the baseline in the label's
/// local space (y up), its size, the index of its style run, how far it moves the pen, and its
/// index in the visible text.
/// </summary>
public record struct TextGlyph(char character, Vector2 position, float size, int run, float advance, int index);
