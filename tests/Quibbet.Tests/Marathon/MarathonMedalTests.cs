/*
 * Pins the marathon medal rules to a catalogue with equal par times, so that the goals are round
 * numbers. The constructor builds the manager on the game fixture; the time test asks it for a
 * medal and then reads the next goal, which GetMarathonMedal leaves in a field of the manager. The
 * picture test needs no manager and checks MedalArt's lookup and how it draws a medal, or none, on
 * an image.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Play.Art;
using Quibbet.Progress;

namespace Quibbet.Tests.Marathon;

/// <summary>The medal a marathon time earns at and around each goal, the goal it then names, and the medal pictures.</summary>
public sealed class MarathonMedalTests : IDisposable
{
    private readonly GameFixture _game = new(EveryLevelPar(4f)); // 25 levels of 4 s per issue: gold 100 s for issue 1
    private readonly DataManager _manager;

    public MarathonMedalTests()
    {
        var core = new GameObject("Game");
        core.AddComponent<Storage>();
        _manager = core.AddComponent<DataManager>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Gold is the sum of the par times, silver one and a half times that and bronze twice: 100,
    /// 150 and 200 s for one issue of 25 levels at 4 s. Issues 1-3 together have 75 levels, so gold
    /// is 300 s and silver 450 s. A goal is met by a time equal to it, and the next goal is the one
    /// just missed.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0f, DataManager.Medal.Gold, -1f)]
    [InlineData(1, false, 100f, DataManager.Medal.Gold, -1f)] // exactly gold
    [InlineData(1, false, 100.01f, DataManager.Medal.Silver, 100f)]
    [InlineData(1, false, 150f, DataManager.Medal.Silver, 100f)] // exactly silver
    [InlineData(1, false, 150.01f, DataManager.Medal.Bronze, 150f)]
    [InlineData(1, false, 200f, DataManager.Medal.Bronze, 150f)] // exactly bronze
    [InlineData(1, false, 200.01f, DataManager.Medal.None, 200f)]
    [InlineData(1, false, DataManager.MaxMarathonTime, DataManager.Medal.None, 200f)]
    [InlineData(3, true, 300f, DataManager.Medal.Gold, -1f)] // issues 1-3: gold 300 s
    [InlineData(3, true, 450f, DataManager.Medal.Silver, 300f)]
    [InlineData(2, false, 149.5f, DataManager.Medal.Silver, 100f)] // issue 2 alone: its own levels only
    public void A_time_earns_the_medal_of_the_first_goal_it_reaches(int episode, bool multiple, float time, DataManager.Medal medal, float nextGoal)
    {
        // Set to a value that is no goal, so the gold rows can show that the call didn't write to
        // it.
        _manager.closestMarathonMedalTime = -1f; // left as it is for gold
        Assert.Equal(medal, _manager.GetMarathonMedal(episode, multiple, time));
        Assert.Equal(nextGoal, _manager.closestMarathonMedalTime);
        Assert.Contains(_game.host.log.entries, e => e.text.StartsWith("Gold goal: ", StringComparison.Ordinal) && e.text.Contains("\nBronze goal: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Medal_pictures_are_sprite_m_minus_one_of_their_set_and_no_medal_is_fully_transparent()
    {
        var any = MedalArt.AnyKeyMedalSprites();
        var three = MedalArt.ThreeKeyMedalSprites();
        Assert.Equal(3, any.Length);
        Assert.Equal(6, any.Concat(three).Distinct().Count()); // six different pictures
        // Medals count from Bronze as 1, so Gold, 3, is at index 2 of its set.
        Assert.Same(any[2], MedalArt.For(DataManager.Medal.Gold, false));
        Assert.Same(three[0], MedalArt.For(DataManager.Medal.Bronze, true));
        Assert.Null(MedalArt.For(DataManager.Medal.None, true));
        // A value beyond Gold gives no picture rather than an index out of range.
        Assert.Null(MedalArt.For((DataManager.Medal)7, false));

        var image = new GameObject("Medal").AddComponent<Engine.UI.Image>();
        MedalArt.Show(image, DataManager.Medal.Silver, false);
        Assert.Equal((Color.white, any[1]), (image.color, image.sprite));
        // Follows a silver medal on the same image, so the transparency must replace the white set
        // before.
        MedalArt.Show(image, DataManager.Medal.None, false);
        Assert.Equal(0f, image.color.a);
        var grey = new Color(0f, 0f, 0f, 0.2f);
        // A colour passed by the caller takes the place of the transparent one when there is no
        // medal.
        MedalArt.Show(image, DataManager.Medal.None, true, grey);
        Assert.Equal(grey, image.color);
        Assert.NotNull(image.sprite); // the row keeps a picture to tint
    }

    /// <summary>
    /// Builds an entry for each level of each episode, since a goal sums the par times of whole
    /// issues. MinKeys is 1 throughout.
    /// </summary>
    private static List<LevelInformation> EveryLevelPar(float par)
    {
        var list = new List<LevelInformation>();
        for (int e = 1; e <= Data.EpisodeCount; e++)
        {
            for (int l = 1; l <= Data.LevelsPerEpisode; l++)
            {
                list.Add(new LevelInformation { Episode = e, LevelNumber = l, ParTime = par, Name = $"Level {e}-{l}", MinKeys = 1 });
            }
        }

        return list;
    }
}
