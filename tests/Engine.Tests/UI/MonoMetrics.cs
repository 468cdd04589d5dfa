using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

/// <summary>A fixed-pitch font for layout tests: every character is half its size wide; lines are 1.25 sizes apart.</summary>
internal sealed class MonoMetrics : ITextMetrics
{
    public float Advance(char c, float size) => size * 0.5f;

    public float LineHeight(float size) => size * 1.25f;

    public float Ascent(float size) => size;
}
