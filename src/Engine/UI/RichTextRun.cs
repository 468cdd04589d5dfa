namespace Quibbet.Engine.UI;

/// <summary>
/// A stretch of visible characters that share one style: characters
/// [<see cref="start"/>, <see cref="start"/> + <see cref="length"/>) of the parsed text.
/// </summary>
public readonly record struct RichTextRun(int start, int length, RichTextStyle style);
