namespace Quibbet.Engine.Rendering;

/// <summary>One laid-out line of a text: the characters [<see cref="start"/>, start + length) and its width in pixels.</summary>
public readonly record struct TextLine(int start, int length, float width);
