/*
 * Loads the menu scene by name through a bare fixture, with no game running, and checks that this
 * creates one game manager and one storage object. A second load must then build a new menu around
 * the same manager.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Scenes;
using Quibbet.UI;

namespace Quibbet.Tests.Menu;

public sealed class AddRequirementsTests
{
    [Fact]
    public void The_menu_opened_on_its_own_builds_the_long_lived_objects_once_and_sets_itself_up()
    {
        using var fixture = new GameFixture();
        fixture.host.screen.SetResolution(540, 960, false);
        GameScenes.Register();
        // Guards the premise: a manager found later can only have come from loading the menu.
        Assert.Null(DataManager.script);
        Assert.True(SceneManager.LoadScene(DataManager.MenuSceneName));
        Assert.True(fixture.RunUntil(() => DataManager.mainMenu is not null, 120), "the menu was not set up\n" + fixture.Problems());
        var manager = DataManager.script;
        Assert.NotNull(manager);
        Assert.Single(All<DataManager>());
        Assert.Single(All<Storage>());

        // Loading it again finds the game manager and adds nothing.
        var first = DataManager.mainMenu;
        Assert.True(SceneManager.LoadScene(DataManager.MenuSceneName));
        // The old menu may still be registered, so the wait asks for a different one.
        Assert.True(fixture.RunUntil(() => DataManager.mainMenu is not null && DataManager.mainMenu != first, 120));
        Assert.Same(manager, DataManager.script);
        Assert.Single(All<DataManager>());
        Assert.Empty(fixture.Logged(LogKind.Error));
    }

    private static List<T> All<T>()
        where T : class
    {
        // Inactive objects count too, so a disabled duplicate also fails.
        var found = new List<T>();
        EngineObject.FindObjectsOfType(found, includeInactive: true);
        return found;
    }
}
