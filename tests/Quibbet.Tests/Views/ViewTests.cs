using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Views;

public sealed class ViewTests
{
    [Fact]
    public void The_chooser_picture_follows_the_chooser_buttons_selection_and_keys()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        var view = View(menu);
        view.Follow();
        Assert.Equal(menu.entries.Count, view.buttonFaces.Count);
        Assert.Equal(ChooserView.SelectedFace, view.buttonFaces[0].color);
        Assert.Equal(ChooserView.LockedFace, view.buttonFaces[1].color);
        Assert.Equal(ChooserView.SelectedFace, view.tabFaces[0].color);

        menu.ChooseEpisode(2);
        view.Follow();
        Assert.Equal(menu.entries.Count, view.buttonFaces.Count);
        Assert.All(view.buttonFaces, f => Assert.Equal(ChooserView.LockedFace, f.color));
        Assert.Equal(ChooserView.SelectedFace, view.tabFaces[1].color);
        Assert.NotEqual(ChooserView.SelectedFace, view.tabFaces[0].color);

        menu.ChooseEpisode(1);
        game.StartLevel(1, 1);
        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        game.manager.LoadMainMenu();
        Assert.True(game.TickUntil(() => DataManager.mainMenu is not null));
        menu = DataManager.mainMenu!;
        view = View(menu);
        view.Follow();
        // Level 1 was finished with one key: one key drawn full, two faint; level 2 opened.
        Assert.Equal(Color.white, view.keyPictures[0].color);
        Assert.Equal(ChooserView.MissingKey, view.keyPictures[1].color);
        Assert.Equal(ChooserView.MissingKey, view.keyPictures[2].color);
        Assert.Equal(ChooserView.OpenFace, view.buttonFaces[1].color);
        Assert.Contains("best " + Storage.GameData.LevelByEpisodeAndLevel(1, 1)!.bestScore, Texts(view), StringComparison.Ordinal);

        menu.selected = 1;
        view.Follow();
        Assert.Equal(ChooserView.SelectedFace, view.buttonFaces[1].color);
        Assert.Equal(ChooserView.OpenFace, view.buttonFaces[0].color);
    }

    [Fact]
    public void The_hud_picture_shows_slots_countdown_keys_and_the_panels()
    {
        using var game = new AttemptGame();
        var view = game.hud.GetComponent<HudView>()!;
        view.Follow();
        Assert.False(view.controlsShown); // the menu: no HUD

        game.StartLevel(1, 1);
        view.Follow();
        Assert.True(view.controlsShown);
        int required = game.manager.RequiredKeys();
        for (int i = 0; i < view.slots.Count; i++)
        {
            Assert.Equal(i < required ? HudView.RequiredSlot : HudView.SpareSlot, view.slots[i].color);
            Assert.False(view.slotKeys[i].gameObject.activeSelf);
        }

        game.manager.paused = true;
        game.Tick(1);
        view.Follow();
        Assert.Equal(1, view.panelShown);
        Assert.Equal(("Restart", "Menu", "Resume"), view.panelButtons);
        Assert.Contains("1-1  Level 1-1", view.panelText, StringComparison.Ordinal);
        Assert.False(view.controlsShown); // the pause hides the HUD
        game.manager.paused = false;
        game.Tick(1);
        view.Follow();
        Assert.Equal(0, view.panelShown);

        game.Tap();
        Assert.True(game.TickUntil(() => game.manager.levelCompleted));
        // The slot fills once the flying key lands there.
        Assert.True(game.TickUntil(() =>
        {
            view.Follow();
            return view.slotKeys[0].gameObject.activeSelf == game.manager.levelKeys > 0;
        }));
        Assert.Equal(3, view.panelShown);
        Assert.Contains("Score  " + game.manager.score, view.panelText, StringComparison.Ordinal);
        Assert.Contains("Keys  " + game.manager.levelKeys + "/3", view.panelText, StringComparison.Ordinal);
        Assert.Equal(("Restart", "Menu", "Next"), view.panelButtons);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 0.559017f)]
    [InlineData(0.5f, 1f, 0.353553f)]
    [InlineData(2f, 0.5f, 0.559017f)] // beyond open is open
    [InlineData(-1f, 0.5f, 0f)]
    public void The_iris_hole_reaches_the_corners_when_open(float size, float aspect, float radius) =>
        Assert.Equal(radius, IrisView.RadiusFor(size, aspect), 4);

    [Fact]
    public void The_iris_cover_is_drawn_only_while_not_fully_open()
    {
        using var game = new AttemptGame();
        var iris = game.hud.GetComponent<IrisView>()!;
        game.hud.SetIrisSize(1f);
        iris.Follow();
        Assert.False(iris.irisShown);
        game.hud.SetIrisSize(0.25f);
        iris.Follow();
        Assert.True(iris.irisShown);
        Assert.Equal(IrisView.RadiusFor(0.25f, (float)Screen.width / Screen.height), iris.irisRadius, 5);
        game.hud.SetIrisClosed();
        iris.Follow();
        Assert.True(iris.irisShown);
        Assert.Equal(0f, iris.irisRadius);
    }

    /// <summary>This fixture's menu scene has the chooser only: the picture is put beside it as the game's menu scene does.</summary>
    private static ChooserView View(UI.MainMenu menu) => menu.GetComponent<ChooserView>() ?? menu.gameObject.AddComponent<ChooserView>();

    private static string Texts(ChooserView view)
    {
        var all = new List<Engine.UI.Text>();
        view.canvas!.GetComponentsInChildren(all);
        return string.Join("\n", all.Select(t => t.text));
    }
}
