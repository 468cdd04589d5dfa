using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;

namespace Quibbet.Tests.Marathon;

/// <summary>The menu around a marathon: coming back from one, a start that cannot go ahead, a level opened after it.</summary>
public sealed class MarathonMenuFlowTests
{
    [Theory]
    [InlineData(DataManager.MarathonType.anyKeySingle, true)]
    [InlineData(DataManager.MarathonType.threeKeySingle, false)]
    public void Back_from_a_marathon_the_bonus_pages_open_its_modal_in_its_own_view(DataManager.MarathonType type, bool anyView)
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        Storage.GameData.LevelByEpisodeAndLevel(1, 25)!.completed = true;
        menu.StartOnBook(1, true, true, Storage.GameData.Marathon(1, type));
        game.Tick(2);
        Assert.True(menu.marathonModalShown);
        Assert.False(menu.levelModalShown);
        Assert.Equal(anyView, menu.marathonAny);
        Assert.Equal(type, menu.GetMarathon()!.Type);
    }

    [Fact]
    public void A_marathon_that_cannot_start_leaves_the_menu_as_it_was_and_a_level_opened_later_is_no_marathon_level()
    {
        using var game = new AttemptGame();
        var menu = DataManager.mainMenu!;
        menu.StartOnBook(1, true, true, null);
        game.Tick(2);
        menu.OpenMarathonModal(false);
        Assert.False(menu.CanStartMarathon()); // a new record: the levels are not open
        menu.StartMarathon();
        Assert.False(menu.isOpeningLevels);
        Assert.False(game.manager.InMarathon);
        Assert.True(menu.marathonModalShown);

        game.manager._currentMarathonEpisode = 1; // as after a marathon quit to the menu
        menu.CloseModal();
        Assert.True(menu.PlayLevel(1, 1, false));
        Assert.False(game.manager.InMarathon);
    }
}
