using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>The sprites a sprite-swap control shows per state; null keeps the image's own sprite.</summary>
public record struct SpriteState(Sprite? highlightedSprite, Sprite? pressedSprite, Sprite? disabledSprite)
{
    /// <summary>The sprite of <paramref name="state"/>, or null for the image's own.</summary>
    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Disabled => disabledSprite,
        _ => null,
    };
}
