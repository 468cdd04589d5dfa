using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Art;
using static Quibbet.Play.breadcrumbManager;

namespace Quibbet.Tests.LevelPlay;

/// <summary>The trail is drawn: this attempt's crumbs, past attempts' in their own look, and death marks.</summary>
public sealed class CrumbPictureTests
{
    [Fact]
    public void Current_past_and_death_crumbs_each_have_their_own_picture()
    {
        using var run = LevelRun.Fixture("");
        var crumbs = DataManager.crumbs!;
        crumbs.Spawn(BreadcrumbTypes.dot);
        crumbs.Spawn(BreadcrumbTypes.red);
        crumbs.Spawn(BreadcrumbTypes.blue);
        crumbs.Spawn(BreadcrumbTypes.fall);
        var current = Shown(active);
        Assert.Equal(
            [(BreadcrumbTypes.dot, ComicArt.CrumbDot(false)), (BreadcrumbTypes.red, ComicArt.CrumbSwitch(true, false)), (BreadcrumbTypes.blue, ComicArt.CrumbSwitch(false, false))],
            current);
        Assert.Equal([(BreadcrumbTypes.fall, ComicArt.DeathMark())], Shown(death));

        // A restart: this attempt's trail becomes the past one, drawn in the past look.
        crumbs.NewState();
        Assert.Empty(Shown(active));
        Assert.Equal(
            [(BreadcrumbTypes.dot, ComicArt.CrumbDot(true)), (BreadcrumbTypes.red, ComicArt.CrumbSwitch(true, true)), (BreadcrumbTypes.blue, ComicArt.CrumbSwitch(false, true))],
            Shown(past));
        Assert.Equal([(BreadcrumbTypes.fall, ComicArt.DeathMark())], Shown(death));

        // Every look differs from every other, so the trails read apart without colour.
        var all = new HashSet<Sprite>
        {
            ComicArt.CrumbDot(false), ComicArt.CrumbDot(true), ComicArt.CrumbSwitch(true, false), ComicArt.CrumbSwitch(false, false),
            ComicArt.CrumbSwitch(true, true), ComicArt.CrumbSwitch(false, true), ComicArt.DeathMark(),
        };
        Assert.Equal(7, all.Count);
    }

    /// <summary>The active crumbs of a pool with their type and picture, in pool order.</summary>
    private static List<(BreadcrumbTypes type, Sprite? sprite)> Shown(string pool)
    {
        var shown = new List<(BreadcrumbTypes, Sprite?)>();
        foreach (var crumb in ObjectPooler.GetPool(pool) ?? new Queue<GameObject>())
        {
            if (crumb.activeSelf && crumb.GetComponent<breadcrumb>() is { } c)
            {
                shown.Add((c.type, crumb.GetComponent<SpriteRenderer>()!.sprite));
            }
        }

        return shown;
    }
}
