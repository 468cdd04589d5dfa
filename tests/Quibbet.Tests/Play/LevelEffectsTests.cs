/*
 * Checks a level's visual extras: tutorial signs and their triggers, the episode vignette, the
 * assist marker and the beat light. Most tests build a small level through LevelRun, set up or
 * look up the component, advance the game by whole steps or ticks, then read the resulting
 * colours, animator flags or object counts. Components added by hand are configured before the
 * next tick, because that tick is what first runs them. Settings, the current attempt and gravity
 * are static or shared state, so each test sets what it depends on and holds its run or fixture in
 * a using declaration.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Tests.LevelPlay;

public sealed class LevelEffectsTests
{
    /// <summary>
    /// The raw string keeps two spaces before each entry, which lines them up with the pieces list
    /// they are pasted into. The sign 'both' stands in the show and the hide list of the trigger,
    /// to settle which one wins.
    /// </summary>
    private const string Signs = """
          - { template: TutorialSign, id: first, position: [-3, 5], fields: { text: "FIRST" } }
          - { template: TutorialSign, id: second, position: [3, 5], fields: { text: "SECOND", startVisible: false } }
          - { template: TutorialSign, id: both, position: [0, 5], fields: { text: "BOTH", startVisible: false } }
          - { template: TutorialTrigger, id: area, position: [0, -6], scale: [2, 2], fields: { show: [second, both], hide: [first, both] } }
        """;

    [Fact]
    public void A_trigger_shows_and_hides_its_signs_once_and_a_sign_in_both_lists_ends_hidden()
    {
        // The ball starts well away from the trigger at (0, -6), so the first asserts see the
        // signs as the level file set them.
        using var run = LevelRun.Fixture(Signs, ball: "[-5, -9]");
        // Without gravity the ball does not fall out of the trigger, or into it, between the
        // placements below.
        Physics2D.gravity = Vector2.Zero;
        var first = run.Piece<Tutorial>("Tutorial first");
        var second = run.Piece<Tutorial>("Tutorial second");
        var both = run.Piece<Tutorial>("Tutorial both");
        var trigger = run.Piece<TutorialTrigger>("Tutorial Trigger area");
        Assert.True(first.animator!.GetBool(Tutorial.Visible));
        Assert.True(first.animator.GetBool(Tutorial.DefaultVisible));
        Assert.False(second.animator!.GetBool(Tutorial.Visible));
        Assert.Equal(0f, second.spriteRenderer!.color.a);
        Assert.Equal(0f, second.words!.color.a); // the words wait with their board

        run.Place(new Vector2(0f, -6f));
        run.Run(3);

        Assert.True(trigger.hasTriggered);
        Assert.False(first.animator.GetBool(Tutorial.Visible));
        Assert.True(second.animator.GetBool(Tutorial.Visible));
        // Hiding wins over showing when a sign is in both lists.
        Assert.False(both.animator!.GetBool(Tutorial.Visible));

        // Leaving and coming back does not fire it again.
        second.animator.SetBool(Tutorial.Visible, false);
        // The second sign was just hidden by hand, so a repeated firing would show it again and
        // fail the last assert.
        run.Place(new Vector2(-5f, -9f));
        run.Run(3);
        run.Place(new Vector2(0f, -6f));
        run.Run(3);
        Assert.False(second.animator.GetBool(Tutorial.Visible));
    }

    /// <summary>
    /// The first case has nothing in the way and expects the signs. Each other case turns on one
    /// condition, which must be enough by itself to remove them.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Signs_and_triggers_exist_only_with_tutorials_shown_outside_marathons_and_replays(bool tutorialsOff, bool marathon, bool replay)
    {
        bool present = !tutorialsOff && !marathon && !replay;
        // These choices are made in beforeLoad because they decide which pieces the level has, so
        // they must stand before it is built.
        using var run = new LevelRun("1_1", play: false, levelText: FixtureText(), beforeLoad: () =>
        {
            Storage.GameSettings.ShowTutorials = !tutorialsOff;
            DataManager.script!.ChooseNextAttempt(replay);
            if (marathon)
            {
                // Whichever marathon comes first will do; its episode and type are both set, and
                // InMarathon is asserted below to prove that this took effect.
                var any = Storage.GameData.marathons[0];
                DataManager.script._currentMarathonEpisode = any.episode;
                DataManager.script._currentMarathonType = (DataManager.MarathonType)any.typeInt;
            }
        });
        run.host.Tick(LevelRun.Step);
        Assert.Equal(marathon, run.manager.InMarathon);
        Assert.Equal(present ? 3 : 0, Count<Tutorial>());
        Assert.Equal(present ? 1 : 0, Count<TutorialTrigger>());
    }

    /// <summary>
    /// The last number is an index into the colours and also the episode of the expected entry.
    /// Level 20 still takes its own episode's tint, while 21 and 22 take entry 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(2, 5, 2)]
    [InlineData(3, 20, 3)]
    [InlineData(2, 22, 0)] // a bonus level of episode 2 takes the bonus entry
    [InlineData(1, 21, 0)]
    public void The_vignette_takes_its_episodes_tint_and_bonus_levels_take_the_bonus_entry(int episode, int level, int entry)
    {
        using var game = new GameFixture();
        var tint = new GameObject("Vignette").AddComponent<VignetteTint>();
        var colors = new[] { Color.gray, Color.red, Color.green, Color.blue };
        // Entries are added out of episode order, so a lookup by list position would fail: episode
        // 1 must give red, though its entry is third in the list.
        tint.colors.Add(new VignetteColor(2, colors[2]));
        tint.colors.Add(new VignetteColor(0, colors[0]));
        tint.colors.Add(new VignetteColor(1, colors[1]));
        tint.colors.Add(new VignetteColor(3, colors[3]));
        tint.colors.Add(new VignetteColor(2, Color.white)); // only the first entry of an episode counts
        Assert.Equal(colors[entry], tint.TintFor(episode, level));
    }

    [Theory]
    // level scene → the vignette entry it takes, and whether the beat light is placed
    [InlineData("1_3", 1, false)]
    [InlineData("2_7", 2, false)]
    [InlineData("3_4", 3, true)]
    [InlineData("2_22", 0, false)] // a bonus level of episode 2 takes the bonus entry
    [InlineData("3_21", 0, true)]
    public void Every_built_level_gets_its_episodes_vignette_and_episode_3_the_beat_light(string scene, int entry, bool beatLight)
    {
        // The level file carries no effect: the scene builder places them by episode.
        using var run = new LevelRun(scene, levelText: """
            catalogue: { Name: "Fixture", MinKeys: 0, ParTime: 5, Price: 0 }
            pieces:
              - { template: Wall, id: floor, position: [0, -11], scale: [14, 0.6] }
              - { template: Ball, id: ball, position: [0, 0], fields: { polarity: red } }
              - { template: FinishGate, id: gate, position: [5, 10] }
            """);
        // Single also fails the test if the colour table has no entry, or two, for the expected
        // episode.
        var tint = GameObject.Find(Scenes.LevelEffects.VignetteName)!.GetComponent<VignetteTint>()!;
        Assert.True(tint.vignette!.gameObject.activeInHierarchy);
        Assert.Equal(Scenes.LevelEffects.VignetteColors.Single(c => c.episode == entry).tintColor, tint.vignette.color);
        Assert.False(tint.vignette.raycastTarget); // the HUD's taps go through it

        // A missing light gives null here, so the same assert covers the episodes without one.
        // Bonus level 3_21 has the light although its vignette is entry 0: the light goes by
        // episode alone.
        var light = GameObject.Find(Scenes.LevelEffects.BeatLightName)?.GetComponent<Ep3Lights>();
        Assert.Equal(beatLight, light is not null);
        if (light is not null)
        {
            Assert.Equal(Camera.main!.transform, light.transform.parent); // it moves with the view
            Assert.Equal(Scenes.LevelEffects.Episode3BeatSamples * Scenes.LevelEffects.BeatsPerFlash, light.samples);
            // With one colour the light could not change without repeating itself.
            Assert.True(light.colors.Length >= 2);
        }
    }

    [Fact]
    public void The_vignette_of_a_level_is_tinted_and_shown_when_the_level_starts()
    {
        using var run = LevelRun.Fixture("");
        var image = new GameObject("Vignette Image").AddComponent<Image>();
        image.gameObject.SetActive(false);
        var tint = new GameObject("Vignette").AddComponent<VignetteTint>();
        tint.vignette = image;
        // The entry is for episode 1, so the red expected below also relies on the fixture level
        // counting as a regular level of that episode.
        tint.colors.Add(new VignetteColor(1, Color.red));
        run.host.Tick(LevelRun.Step);
        Assert.True(image.gameObject.activeSelf);
        Assert.Equal(Color.red, image.color);
    }

    /// <summary>
    /// Speed 10 with big keys off counts as no assist; a speed of 6 or big keys alone is enough to
    /// show the marker.
    /// </summary>
    [Theory]
    [InlineData(10, false, false, false)]
    [InlineData(6, false, false, true)]
    [InlineData(10, true, false, true)]
    [InlineData(6, false, true, false)] // replays show no assist marker
    public void The_assist_image_shows_its_colour_only_while_assist_is_used_outside_replays(int speed, bool bigKeys, bool replay, bool shown)
    {
        using var run = LevelRun.Fixture("");
        Storage.GameSettings.AssistSpeed = speed;
        Storage.GameSettings.AssistBigKeys = bigKeys;
        run.manager.ChooseNextAttempt(replay);
        var go = new GameObject("Assist Image");
        var image = go.AddComponent<Image>();
        var marker = go.AddComponent<DisableWithAssist>();
        marker.image = image;
        marker.SetActive();
        // The marker is hidden by a clear colour, so the test reads the colour and not whether the
        // object is active.
        Assert.Equal(shown ? marker.usingColor : Color.clear, image.color);
    }

    [Fact]
    public void The_beat_light_changes_on_every_new_period_and_never_repeats_a_colour_or_a_quadrant()
    {
        using var run = LevelRun.Fixture("");
        int position = 0;
        var go = new GameObject("Beat Light");
        go.AddComponent<SpriteRenderer>();
        var light = go.AddComponent<Ep3Lights>();
        light.colors = [Color.red, Color.green, Color.blue];
        light.beat = 100;
        light.beatsPerFlash = 2;
        // The delegate reads the local variable on each call, so raising position below plays the
        // music forward without any audio.
        light.samplePosition = () => position;
        // This tick runs the light at position 0, and the values read after it are the baseline
        // for the first change. It also works out samples as 100 × 2 = 200.
        run.host.Tick(LevelRun.Step);
        Assert.Equal(200, light.samples);

        int changes = 0;
        int lastColour = light.lastColor;
        int lastQuadrant = light.GetQuadrant(go.transform.position);
        Color lastSeen = light.rend!.color;
        for (int frame = 0; frame < 400; frame++)
        {
            // A step of 37 is shorter than the 200-sample period, so a frame never skips a whole
            // period and each one can be counted.
            position += 37; // a frame's worth of music; a new period every five or six frames
            run.host.Tick(1.0 / 60.0);
            // A change is noticed by its colour, which is enough only because two flashes in a row
            // must differ in colour.
            if (light.rend.color != lastSeen)
            {
                changes++;
                Assert.NotEqual(lastColour, light.lastColor);
                int quadrant = light.GetQuadrant(go.transform.position);
                Assert.NotEqual(lastQuadrant, quadrant);
                lastColour = light.lastColor;
                lastQuadrant = quadrant;
                lastSeen = light.rend.color;
                Assert.Equal(Ep3Lights.DefaultColorAlpha, lastSeen.a);
            }
        }

        // 400 frames reach position 14800, which is exactly the start of period 74. That last
        // period counts, and period 0 does not, giving 74 changes.
        Assert.Equal((400 * 37) / 200, changes);
    }

    [Fact]
    public void While_the_music_stands_still_the_beat_light_waits()
    {
        using var run = LevelRun.Fixture("");
        var go = new GameObject("Beat Light");
        go.AddComponent<SpriteRenderer>();
        var light = go.AddComponent<Ep3Lights>();
        light.colors = [Color.red, Color.green];
        // The position lies far into a track, so the light must wait for a new period and not
        // flash merely because the position is above zero.
        light.samplePosition = () => 12345; // a paused or absent track keeps its position
        run.host.Tick(LevelRun.Step);
        var at = go.transform.position;
        for (int i = 0; i < 120; i++)
        {
            run.host.Tick(1.0 / 60.0);
        }

        // A lastColor of -1 means no colour has been picked yet, even after 120 frames, or two
        // seconds.
        Assert.Equal(-1, light.lastColor);
        Assert.Equal(at, go.transform.position);
    }

    private static int Count<T>()
        where T : EngineObject
    {
        var list = new List<T>();
        EngineObject.FindObjectsOfType(list);
        return list.Count;
    }

    /// <summary>
    /// The doubled dollar sign makes only double braces an insertion, so the single braces of the
    /// level text stay as they are. Signs goes in at the left margin because its lines bring their
    /// own indent.
    /// </summary>
    private static string FixtureText() => $$"""
        catalogue: { Name: "Fixture", MinKeys: 0, ParTime: 5, Price: 0 }
        pieces:
          - { template: Wall, id: floor, position: [0, -11], scale: [14, 0.6] }
          - { template: Ball, id: ball, position: [-5, -9], fields: { polarity: red } }
          - { template: FinishGate, id: gate, position: [5, 10] }
        {{Signs}}
        """;
}
