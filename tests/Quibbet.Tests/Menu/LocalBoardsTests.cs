using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;
using Quibbet.Services.Wire;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Menu;

/// <summary>
/// The local profile's boards hold this player's runs: the bests the progress record keeps from
/// earlier runs are on them from the first menu on, so the rank lines read the player's place
/// (first) instead of "no rank"; a board the player has no value on loads nothing.
/// </summary>
public sealed class LocalBoardsTests
{
    /// <summary>A record with level 1-3 finished for 4,200 points, 1-4 opened but never finished, and the any-key marathon of issue 1 run in 123.4567 s.</summary>
    private static Data Record()
    {
        var data = new Data();
        data.levels.Add(new LevelData(3) { episode = 1, unlocked = true, completed = true, bestScore = 4200, timesCompleted = 2 });
        data.levels.Add(new LevelData(4) { episode = 1, unlocked = true });
        var marathon = new MarathonData(1, DataManager.MarathonType.anyKeySingle);
        marathon.Completed(123.4567f, DataManager.Medal.Bronze);
        data.marathons.Add(marathon);
        data.marathons.Add(new MarathonData(1, DataManager.MarathonType.threeKeySingle));
        return data;
    }

    public static TheoryData<string, long, bool, long?, long> Ranks => new()
    {
        // board, the player's score asked with, larger is better, the top expected (null: nothing loaded), reported this run first (0: nothing)
        { "1_3", 4200L, true, 4200L, 0L }, // an earlier run's best, from the record
        { "1_3", 4200L, true, 5000L, 5000L }, // a better score this run tops the record's
        { "1_3", 4200L, true, 4200L, 3000L }, // a worse one this run does not
        { "sr1a", 123456L, false, 123456L, 0L }, // a marathon time, in whole milliseconds
        { "sr1a", 123456L, false, 100000L, 100000L }, // a faster time this run
        { "sr1a", 123456L, false, 123456L, 200000L }, // a slower one does not replace it
        { "1_4", 0L, true, null, 0L }, // never finished
        { "sr1", 0L, false, null, 0L }, // a marathon never run
        { "1_9", 0L, true, null, 0L }, // not in the record at all
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void The_player_ranks_first_on_every_local_board_with_a_value(string board, long score, bool larger, long? top, long reported)
    {
        var data = Record();
        var services = new LocalGameServices(() => data);
        if (reported != 0)
        {
            services.ReportScore(reported, board);
        }

        LeaderboardRank? got = null;
        bool answered = false;
        services.LoadRank(board, score, larger, r => (answered, got) = (true, r));

        Assert.True(answered);
        Assert.Equal(top, services.Best(board));
        if (top is null)
        {
            Assert.Null(got);
            return;
        }

        Assert.Equal(1, got!.Rank);
        Assert.Equal(larger ? Math.Max(score, top.Value) : Math.Min(score, top.Value), got.TopScore);
        BoardPage? page = null;
        services.LoadAround(board, 5, p => page = p);
        Assert.Equal((1, top.Value), (page!.entries.Single().rank, page.entries.Single().value));
    }

    [Fact]
    public void A_local_profile_without_a_record_keeps_only_this_runs_reports()
    {
        var services = new LocalGameServices();
        LeaderboardRank? got = new(9, 9, 9, true);
        services.LoadRank("1_3", 4200, true, r => got = r);
        Assert.Null(got);
        services.ReportScore(4200, "1_3");
        services.LoadRank("1_3", 4200, true, r => got = r);
        Assert.Equal((1, 4200L), (got!.Rank, got.TopScore));
    }

    [Fact]
    public void The_marathon_statistics_read_the_players_place_on_the_local_boards_from_the_first_menu_on()
    {
        using var game = new RealGame();
        var data = DataManager.GameData;
        var any = data.Marathon(1, DataManager.MarathonType.anyKeySingle)!;
        any.Completed(400f, DataManager.Medal.Silver); // a run of an earlier session: never reported in this one
        var menu = DataManager.mainMenu!;

        menu.OpenOverallMarathonStatsModal();

        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, MainMenu.RankFormat, 1), menu.marathonRanks[any]);
        Assert.Equal(MainMenu.NoTimeRank, menu.marathonRanks[data.Marathon(1, DataManager.MarathonType.threeKeySingle)!]);
        game.fixture.RunUntil(() => false, 5);
        var view = menu.GetComponent<MenuView>()!;
        Assert.Equal(4, view.modals!.shown);
        Assert.Contains("Rank #1", view.modals.marathonStatsText, StringComparison.Ordinal);
        Assert.DoesNotContain(MainMenu.NoRank, view.modals.marathonStatsText, StringComparison.Ordinal);

        // Signed out of a service, every line says so.
        var scripted = new ScriptedServices();
        DataManager.gameCenter!.services = scripted;
        scripted.SignOut();
        menu.OpenOverallMarathonStatsModal();
        Assert.All(data.marathons, m => Assert.Equal(MainMenu.NotSignedInRank, menu.marathonRanks[m]));
    }
}
