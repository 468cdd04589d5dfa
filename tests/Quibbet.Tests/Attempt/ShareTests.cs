/*
 * Follows a finished result from its text and picture name to the open share panel. The text tests
 * call DataManager's formatters directly; the others use an AttemptGame, finish a level with a set
 * time and key count, start a share and tick until the panel is shown. The manager's screenshot
 * path, its sharing flag and the HUD's waiting state link the steps, and the card stays readable
 * through DataManager.shareCamera afterwards.
 */
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;
using Quibbet.UI;

namespace Quibbet.Tests.Attempt;

/// <summary>Sharing a result: the picture's name, the card, the texts and the hand-over to the share panel.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// Borrows the finish from FinishTests; the same seconds and keys give the same score, which
    /// the equal-score test relies on.
    /// </summary>
    private static void FinishAfter(AttemptGame game, float seconds, int keys) => FinishTests.FinishAfter(game, seconds, keys);

    /// <summary>
    /// Each text ends in a space, which is part of the expected value. A score of 0 is still
    /// written out.
    /// </summary>
    public static TheoryData<bool, int, int, int, string> LevelTexts => new()
    {
        { true, 4200, 3, 14, "I just got a new best score of 4200 on Level 3-14 in Quibbet! " },
        { false, 4200, 3, 14, "I just got a score of 4200 on Level 3-14 in Quibbet! " },
        { false, 0, 1, 21, "I just got a score of 0 on Level 1-21 in Quibbet! " },
    };

    [Theory]
    [MemberData(nameof(LevelTexts))]
    public void A_level_share_text_reads_as_given(bool newBest, int score, int episode, int level, string expected) =>
        Assert.Equal(expected, DataManager.LevelShareText(newBest, score, episode, level));

    /// <summary>
    /// Minutes and seconds take two digits each and hundredths are kept: 754.5 s is 12 × 60 + 34.5,
    /// so 12:34.50, and 61.25 s pads to 01:01.25.
    /// </summary>
    public static TheoryData<bool, float, string, string> MarathonTexts => new()
    {
        { true, 754.5f, "Issue 2 (Any%)", "I just got a new best time of 12:34.50 on Speedrun Issue 2 (Any%) in Quibbet! " },
        { false, 61.25f, "Issues 1-3 (100%)", "I just got a time of 01:01.25 on Speedrun Issues 1-3 (100%) in Quibbet! " },
    };

    [Theory]
    [MemberData(nameof(MarathonTexts))]
    public void A_marathon_share_text_reads_as_given(bool newBest, float time, string title, string expected) =>
        Assert.Equal(expected, DataManager.MarathonShareText(newBest, time, title));

    [Fact]
    public void Share_pictures_are_named_after_the_level_or_the_marathon()
    {
        using var game = new AttemptGame();
        game.manager.SetScreenshot(3, 14);
        Assert.Equal(Path.Combine(game.fixture.folder, "QuibbetScoreShare_3-14.png"), game.manager.screenshot);
        // The type is set through its integer, yet the file name carries the enum member's name,
        // so renaming that member changes the picture's name.
        var marathon = new MarathonData { episode = 2, typeInt = (int)DataManager.MarathonType.anyKeySingle };
        game.manager.SetScreenshot(marathon);
        Assert.Equal(Path.Combine(game.fixture.folder, "QuibbetMarathonShare_anyKeySingle_2.png"), game.manager.screenshot);
    }

    [Fact]
    public void Sharing_a_new_best_writes_the_card_shows_the_waiting_indicator_and_opens_the_share_panel()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        // The path is set when the level starts, before there is a result to share.
        Assert.Equal(Path.Combine(game.fixture.folder, "QuibbetScoreShare_1-1.png"), game.manager.screenshot);
        FinishAfter(game, 2f, 1);
        var panel = SharePanel.Script!;
        Assert.False(panel.shown);

        Quibbet.UI.HudButtons.PressShare();
        Assert.True(game.manager._sharing);
        Assert.True(game.hud.anim!.GetBool(LevelUI.Waiting));
        game.manager.ShareLevelComplete(false); // a second press while one is under way is ignored
        // The flag and the animator's bool change within the press itself; the view shows its
        // indicator only after a tick.
        game.Tick();
        Assert.True(game.hud.GetComponent<UI.Views.HudView>()!.waitingShown);
        Assert.True(game.TickUntil(() => panel.shown, 120), "the share panel did not open");

        Assert.False(game.manager._sharing);
        Assert.False(game.hud.anim.GetBool(LevelUI.Waiting));
        int score = game.manager.score;
        Assert.Equal($"I just got a new best score of {score} on Level 1-1 in Quibbet! ", panel.shareText);
        Assert.Equal(game.manager.screenshot, panel.picturePath);
        // Decoding the file from disk proves a complete PNG was written by the time the panel
        // opened, not just that the path was handed over.
        byte[] png = File.ReadAllBytes(panel.picturePath!);
        PngDecoder.Decode(png, out int width, out int height);
        Assert.Equal((ShareCamera.CardWidth, ShareCamera.CardHeight), (width, height));
        Assert.Equal((ShareCamera.CardWidth, ShareCamera.CardHeight), (panel.pictureTexture!.width, panel.pictureTexture.height));

        var card = DataManager.shareCamera!;
        // The card's camera is off again once the picture is taken, while its labels keep the
        // values they were drawn with.
        Assert.False(card.cam!.enabled);
        Assert.Equal("1-1", card.levelNumber!.text);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), card.score!.text);
        Assert.False(card.bestScoreHeader!.enabled); // never finished before: no best lines
        Assert.Equal("", card.bestScore!.text);
        // One key icon is active for each key collected, here one.
        Assert.Equal(1, card.keys.Count(k => k.gameObject.activeSelf));
        Assert.Equal(card.blue, card.backgroundColor!.color);
        // No temporary file may be left beside the finished picture.
        Assert.False(File.Exists(panel.picturePath + DataManager.ScreenshotTemporarySuffix));
    }

    [Fact]
    public void An_equal_score_shares_without_new_best_and_a_restart_deletes_the_picture()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        game.manager.Restart();
        // Both flags must clear before the second finish, or it would begin while the restart or
        // the opening scroll is still under way.
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
        FinishAfter(game, 2f, 1);

        game.manager.ShareLevelComplete(false);
        var panel = SharePanel.Script!;
        Assert.True(game.TickUntil(() => panel.shown, 120));
        // The second run ties the first, and a tie is not a new best. The best-score header is
        // enabled all the same, because the level now has an earlier finish.
        Assert.StartsWith("I just got a score of ", panel.shareText, StringComparison.Ordinal);
        Assert.True(DataManager.shareCamera!.bestScoreHeader!.enabled);
        // Keeps the path in a local, so the check after the restart does not depend on what the
        // panel holds once closed.
        string picture = panel.picturePath!;
        Assert.True(File.Exists(picture));

        panel.Close();
        game.manager.Restart();
        Assert.True(game.TickUntil(() => !game.manager.scrolling && !game.manager.restarting));
        Assert.False(File.Exists(picture));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_ends_the_wait_and_says_so()
    {
        using var game = new AttemptGame();
        game.StartLevel(1, 1);
        FinishAfter(game, 2f, 1);
        // The folder does not exist, so the write must fail. The path is replaced only after the
        // finish because starting the level sets it.
        game.manager.screenshot = Path.Combine(game.fixture.folder, "no such folder", "share.png");

        game.manager.ShareLevelComplete(false);
        var panel = SharePanel.Script!;
        // The panel opens even without a picture and carries the message in its status; the
        // sharing flag and waiting state must clear as they do on success, or the next press would
        // be ignored.
        Assert.True(game.TickUntil(() => panel.shown, 120));
        Assert.Equal(SharePanel.NoPictureText, panel.status);
        Assert.False(game.manager._sharing);
        Assert.False(game.hud.anim!.GetBool(LevelUI.Waiting));
        Assert.Contains(game.host.log.entries, e => e.text.StartsWith("Writing the share picture failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bonus_level_card_is_red_and_the_replay_panel_has_no_share_button()
    {
        using var game = new AttemptGame();
        game.StartUnlocked(2, 23);
        FinishAfter(game, 2f, 2);
        var view = game.hud.GetComponent<UI.Views.HudView>()!;
        // Gives the view a tick to take up the finished state before its share button is checked.
        game.Tick();
        Assert.True(view.shareButton!.gameObject.activeSelf);
        game.manager.ShareLevelComplete(false);
        Assert.True(game.TickUntil(() => SharePanel.Script!.shown, 120));
        var card = DataManager.shareCamera!;
        // Level 2-23 gets the red background, where 1-1 gets the blue one.
        Assert.Equal(card.red, card.backgroundColor!.color);
        Assert.Equal("2-23", card.levelNumber!.text);
        Assert.Equal(2, card.keys.Count(k => k.gameObject.activeSelf));
    }
}
