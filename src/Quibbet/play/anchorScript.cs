using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play;

/// <summary>A node marker of a switchable's track: a ring where the track turns, a square where it stops.</summary>
#pragma warning disable CS8981 // the level files use this lower-case name
public class anchorScript : Behaviour
#pragma warning restore CS8981
{
    /// <summary>A corner the track passes, or a stop.</summary>
    public enum anchorType
    {
        Corner = 0,
        Stopped = 1,
    }

    public anchorType anchor;

    /// <summary>Pictures by <see cref="anchorType"/>.</summary>
    public Sprite[] cornerSprites = [];

    public SpriteRenderer? sprite;

    /// <summary>Tints the marker.</summary>
    public Color color
    {
        set
        {
            if (Sprite() is { } r)
            {
                r.color = value;
            }
        }
    }

    /// <summary>The marker's picture for its type.</summary>
    public Sprite? GetSprite()
    {
        int i = (int)anchor;
        return i < cornerSprites.Length ? cornerSprites[i] : null;
    }

    private SpriteRenderer? Sprite() => sprite ??= GetComponent<SpriteRenderer>();
}
