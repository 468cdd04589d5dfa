using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Play;

/// <summary>Tints the level's vignette by the episode; bonus levels take the entry of episode 0.</summary>
public class VignetteTint : Behaviour
{
    /// <summary>The entry of the bonus levels.</summary>
    public const int BonusEntry = 0;

    public List<VignetteColor> colors { get; } = [];

    public Image? vignette;

    /// <summary>The tint for a level, or null when the list has no entry for it.</summary>
    public Color? TintFor(int episode, int level)
    {
        int entry = level > Data.RegularLevelCount ? BonusEntry : episode;
        foreach (var c in colors)
        {
            if (c.episode == entry)
            {
                return c.tintColor;
            }
        }

        return null;
    }

    protected override void Start()
    {
        if (vignette is null || DataManager.script?.currentLevel is not { } level || TintFor(level.episode, level.number) is not { } tint)
        {
            return;
        }

        vignette.color = tint;
        vignette.gameObject.SetActive(true);
    }
}
