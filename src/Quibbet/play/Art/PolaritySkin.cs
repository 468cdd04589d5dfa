using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play.Art;

/// <summary>
/// Shows the ball's picture for its polarity: the ball's animations drive <see cref="blue"/>
/// (0 red, 1 blue), and after the animators have run the body picture follows it.
/// </summary>
[Presentation]
public sealed class PolaritySkin : Behaviour
{
    /// <summary>At least 0.5 shows the blue ball.</summary>
    public float blue;

    /// <summary>The body picture.</summary>
    public SpriteRenderer? target;

    [NonSerialized]
    private Sprite? _red;
    [NonSerialized]
    private Sprite? _blue;

    protected override void LateUpdate()
    {
        if (target is null)
        {
            return;
        }

        _red ??= ComicArt.Ball(Player.Red);
        _blue ??= ComicArt.Ball(Player.Blue);
        var wanted = blue >= 0.5f ? _blue : _red;
        if (target.sprite != wanted)
        {
            target.sprite = wanted;
        }
    }
}
