using Quibbet.Engine;
using Quibbet.Play;

namespace Quibbet.Flow;

/// <summary>
/// What the level pieces ask of the game manager beyond the attempt itself: the switch colours
/// and the trail the ball drops its crumbs on.
/// </summary>
public partial class DataManager
{
    /// <summary>Switch-group colours in <see cref="SwitchableColor"/> order: cyan, magenta, yellow, green, neutral.</summary>
    public Color[] switchableColors =
    [
        new(0.12f, 0.78f, 0.9f),
        new(0.93f, 0.2f, 0.62f),
        new(1f, 0.82f, 0.1f),
        new(0.3f, 0.8f, 0.3f),
        new(0.72f, 0.72f, 0.7f),
    ];

    /// <summary>The colour of a switch group; a value outside the table is neutral grey.</summary>
    public static Color GetSwitchableColor(SwitchableColor c)
    {
        var colors = Run.gameManager?.switchableColors;
        int i = (int)c;
        if (colors is null || i < 0 || i >= colors.Length)
        {
            return new Color(0.72f, 0.72f, 0.7f);
        }

        return colors[i];
    }

    /// <summary>Sets the breadcrumb trail the ball drops its crumbs on (tests and tools that make their own).</summary>
    public static void SetCrumbs(breadcrumbManager trail) => Run.crumbs = trail;
}
