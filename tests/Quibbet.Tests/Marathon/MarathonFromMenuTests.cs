using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// The real game from its menu: the bonus pages' marathon slot opens the marathon modal, its
/// three-key tab and start button begin the marathon, and the HUD shows the marathon clock with
/// minutes and the progress bar filling from the first level on.
/// </summary>
public sealed class MarathonFromMenuTests : IDisposable
{
    private readonly RealGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_marathon_modal_starts_a_marathon_whose_clock_and_progress_bar_show_in_the_hud()
    {
        var data = DataManager.GameData;
        for (int l = 1; l <= Data.LevelsPerEpisode; l++)
        {
            var level = data.LevelByEpisodeAndLevel(1, l)!;
            level.unlocked = true;
            level.completed = true;
        }

        var entry = data.Marathon(1, DataManager.MarathonType.threeKeySingle)!;
        entry.Completed(700f, DataManager.Medal.None);
        var menu = DataManager.mainMenu!;
        var view = menu.GetComponent<MenuView>()!;
        _game.SkipIntro(); // a new profile's
        menu.SetSelectedEpisode(1); // the slots read the record as it is now
        menu.OpenEpisodeSelect();
        for (int i = 0; i < 5 && menu.dialogue is { playing: true }; i++)
        {
            menu.dialogue.Skip(); // the first issue's and the bonus pages' announcements
            _game.fixture.RunUntil(() => false, 30);
        }

        _game.fixture.RunUntil(() => false, 30);
        menu.GetBookScript(1)!.OpenBonusSelect();
        Assert.True(_game.fixture.RunUntil(() => menu.bookOpen && menu.inBonus && menu.GetBookScript(1) is { turning: false, openAmount: >= 1f }, 600), "book 1's bonus pages did not open");
        for (int i = 0; i < 5 && menu.dialogue is { playing: true }; i++)
        {
            menu.dialogue.Skip(); // the marathons' introduction
            _game.fixture.RunUntil(() => false, 30);
        }

        var slot = menu.marathonSlots.Single(s => !s.multiple);
        Assert.True(slot.gameObject.activeInHierarchy && slot.IsInteractable(), $"the marathon slot is not offered: {menu.screen} {menu.inBonus} {slot.gameObject.activeSelf} {slot.gameObject.activeInHierarchy} {slot.IsInteractable()} {slot.Usable} {view.pagesDrawn} {menu.anim!.GetBool(MainMenu.ShowBonusSelect)} {menu.dialogue?.playing} {menu.GetBookScript(1)!.openAmount}");
        _game.Click(slot.transform);
        Assert.Equal(2, view.modals!.shown);
        Assert.Contains("ISSUE 1 MARATHON", view.modals.marathonText, StringComparison.Ordinal);
        Assert.Contains(MarathonModalInfo.DefaultTime, view.modals.marathonText, StringComparison.Ordinal); // any-key never finished
        Assert.Contains(MarathonModalInfo.Goals(new MedalSet(1, false)), view.modals.marathonText, StringComparison.Ordinal);

        _game.Click(view.modals.marathonControls.three!.transform);
        Assert.False(menu.marathonAny);
        Assert.Contains("11:40.00", view.modals.marathonText, StringComparison.Ordinal); // the three-key run's 700 s
        _game.Click(view.modals.marathonControls.start!.transform);
        Assert.True(menu.isOpeningLevels);
        _game.Click(view.modals.marathonControls.start!.transform); // a second press while the iris closes
        menu.StartMarathon();
        Assert.True(File.Exists(_game.fixture.savePath), "the record was not saved before the marathon");

        Assert.True(_game.fixture.RunUntil(() => DataManager.InLevel && _game.manager.runTimer, 1500), "the marathon's first level never began\n" + _game.fixture.Problems());
        Assert.Equal((1, DataManager.MarathonType.threeKeySingle), (_game.manager._currentMarathonEpisode, _game.manager._currentMarathonType));
        Assert.Equal("1_1", SceneManager.GetActiveScene().name);
        Assert.Equal(700f, _game.manager.previousBestMarathonTime);
        Assert.Equal(1, _game.fixture.CountLogged(DataManager.MarathonStartsLine)); // started once
        _game.fixture.RunUntil(() => false, 60);

        var hud = LevelUI.Script!.gameObject;
        var bar = hud.GetComponentInChildren<MarathonProgressBar>()!;
        Assert.True(bar.gameObject.activeInHierarchy, "no progress bar in the hud");
        Assert.InRange(bar.fillAmount, 0.0001f, 0.1f);
        Assert.False(bar.Lost(DataManager.Medal.Gold));
        Assert.Same(Quibbet.Play.Art.MedalArt.For(DataManager.Medal.Gold, true), bar.MedalSprite(DataManager.Medal.Gold)); // the three-key set
        var clock = hud.GetComponent<HudView>()!;
        Assert.Equal("00:", clock.clockMinutesText); // minutes in a marathon
        Assert.Equal(3, _game.manager.RequiredKeys());
    }
}
