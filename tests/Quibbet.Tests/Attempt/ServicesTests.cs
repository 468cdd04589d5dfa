/*
 * Checks how results reach the leaderboard and achievement services: the board names, the
 * correction of a loaded rank, and the calls GameCenter makes. The last test runs GameCenter on
 * LocalGameServices, whose list of calls shows both what was sent and in which order.
 */
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Services;

namespace Quibbet.Tests.Attempt;

public sealed class GameServicesTests
{
    /// <summary>
    /// The key is "sr" and the episode number, then "a" for the any-key rule, then "m" for a
    /// multiple-episode run; three keys and a single episode add nothing.
    /// </summary>
    [Theory]
    [InlineData(1, DataManager.MarathonType.anyKeySingle, "sr1a")]
    [InlineData(3, DataManager.MarathonType.anyKeyMultiple, "sr3am")]
    [InlineData(2, DataManager.MarathonType.threeKeySingle, "sr2")]
    [InlineData(3, DataManager.MarathonType.threeKeyMultiple, "sr3m")]
    public void Marathon_boards_are_keyed_by_episode_key_rule_and_span(int episode, DataManager.MarathonType type, string key) =>
        Assert.Equal(key, GameCenter.MarathonLeaderBoardId(new MarathonData(episode, type)));

    [Theory]
    [InlineData(5, 900L, 1000L, true, 5, 1000L)] // behind the top score
    [InlineData(5, 1200L, 1000L, true, 1, 1200L)] // better than the loaded top: first
    [InlineData(3, 61000L, 60000L, false, 3, 60000L)] // slower time
    [InlineData(3, 59000L, 60000L, false, 1, 59000L)] // faster time: first
    [InlineData(0, 10L, 20L, true, 0, 20L)] // not on the board
    public void A_rank_beating_the_loaded_top_counts_as_first(int rank, long score, long top, bool larger, int expectedRank, long expectedTop)
    {
        var r = new LeaderboardRank(rank, score, top, larger);
        Assert.Equal(expectedRank, r.Rank);
        Assert.Equal(expectedTop, r.TopScore);
        Assert.Equal(expectedRank is > 0 and <= 10, r.InTop10);
        // The distance counts one past the gap: 1000 − 900 + 1 = 101 for the first row, and 1 once
        // the score itself has become the top.
        Assert.Equal(expectedTop - score + 1, r.IntFromTopScore);
    }

    [Fact]
    public void A_level_rank_query_submits_the_best_score_first_and_the_local_profile_ranks_it()
    {
        using var fixture = new GameFixture();
        var center = new Engine.GameObject("core").AddComponent<GameCenter>();
        var services = (LocalGameServices)center.services;
        var level = new LevelData(2) { episode = 1, bestScore = 7000 };
        LeaderboardRank? got = null;
        center.GetLeaderboardRank(level, r => got = r);
        // The order matters: a rank asked for before the score was sent could not count the 7000.
        // The callback has already run when the call returns, so no tick is needed.
        Assert.Equal(["score 1_2 7000", "rank 1_2"], services.calls);
        Assert.NotNull(got);
        Assert.Equal(1, got!.Rank);
        Assert.Equal(7000, got.TopScore);

        center.SubmitAchievement("Ach16", 5500f); // of the catalogue's 10,000
        Assert.Equal("achievement Ach16 55", services.calls[^1]);
        // Raising the full value to 11,000 makes the same 5500 worth 50 percent. That lower figure
        // is still sent, as the last call shows, and the local profile keeps its 55.
        center.SetCompletionValue("Ach16", 11000f);
        center.SubmitAchievement("Ach16", 5500f);
        Assert.Equal(55f, services.Progress("Ach16")); // progress never goes down
        Assert.Equal("achievement Ach16 50", services.calls[^1]);
    }
}
