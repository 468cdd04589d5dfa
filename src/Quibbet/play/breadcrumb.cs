using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play;

#pragma warning disable CS8981 // The game names its crumb in lower case.

/// <summary>One crumb of the ball's trail: a dot, a switch to red or blue, or a death mark; current or past.</summary>
public class breadcrumb : Behaviour
{
    /// <summary>Sprites of past crumbs, by type.</summary>
    public Sprite?[] pastStateSprites = [];

    /// <summary>Sprites of current crumbs, by type; the last is the death mark.</summary>
    public Sprite?[] sprites = [];

    public SpriteRenderer? sprite;

    public breadcrumbManager.BreadcrumbTypes type;

    /// <summary>Shows the crumb as <paramref name="crumbType"/>, in the past style when <paramref name="past"/> (death marks have one style).</summary>
    public void SetSprite(breadcrumbManager.BreadcrumbTypes crumbType, bool past)
    {
        type = crumbType;
        sprite ??= GetComponent<SpriteRenderer>();
        if (crumbType is breadcrumbManager.BreadcrumbTypes.fall or breadcrumbManager.BreadcrumbTypes.electrocute)
        {
            int last = sprites.Length - 1;
            if (sprite is not null && last >= 0)
            {
                sprite.sprite = sprites[last];
                sprite.sortingOrder = last;
            }
        }
        else if (sprite is not null)
        {
            int i = (int)crumbType;
            var set = past ? pastStateSprites : sprites;
            sprite.sprite = i < set.Length ? set[i] : null;
            sprite.sortingOrder = i;
        }

        gameObject.SetActive(true);
    }
}
#pragma warning restore CS8981
