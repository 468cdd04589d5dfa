namespace Quibbet.Engine.UI;

/// <summary>
/// A control's tint per state, multiplied by <see cref="colorMultiplier"/>, faded in over
/// <see cref="fadeDuration"/> real seconds.
/// </summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier, float fadeDuration)
{
    /// <summary>White, slightly darker when highlighted, darker when pressed, half-transparent grey when disabled; 0.1 s fades.</summary>
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);

    /// <summary>The tint of <paramref name="state"/>.</summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted or SelectionState.Selected => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
