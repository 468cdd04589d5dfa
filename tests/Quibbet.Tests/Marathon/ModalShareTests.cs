using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Marathon;

/// <summary>
/// Sharing from the menu's modals: the level modal shares the level's best score, the marathon
/// modal the fastest time of the variant it shows; each fills the share card, names the picture
/// and opens the share panel with its text. A record never finished cannot be shared. Escape
/// closes the share panel, and only it, and the panel's picture is freed as it closes.
/// </summary>
public sealed class ModalShareTests : IDisposable
{
    private readonly RealGame _game = new();

    public ModalShareTests()
    {
        _game.SkipIntro(); // a new profile's
    }

    private MainMenu menu => DataManager.mainMenu!;

    private MenuModalsView modals => menu.GetComponent<MenuView>()!.modals!;

    private static SharePanel panel => SharePanel.Script!;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_level_modal_shares_the_best_score_and_Escape_closes_only_the_share_panel_freeing_its_picture()
    {
        var level = DataManager.GameData.LevelByEpisodeAndLevel(1, 2)!;
        (level.unlocked, level.completed, level.timesCompleted) = (true, true, 3);
        (level.bestScore, level.bestScoreTime, level.fastestTime, level.maxKeysCollected) = (12345, 7.5f, 6.25f, 2);
        menu.SetSelectedEpisode(1);
        menu.OpenModal(2);
        _game.fixture.RunUntil(() => false, 3);
        var share = modals.levelControls.share!;
        Assert.True(share.gameObject.activeInHierarchy && share.interactable, "the level modal's share control takes no input");

        _game.Click(share.transform);
        Assert.True(_game.fixture.RunUntil(() => panel.shown, 120), "the share panel did not open\n" + _game.fixture.Problems());
        Assert.Equal("Check out my score of 12345 on Level 1-2 in Quibbet! ", panel.shareText);
        Assert.Equal(Path.Combine(_game.fixture.folder, "QuibbetScoreShare_1-2.png"), panel.picturePath);
        Assert.True(File.Exists(panel.picturePath));
        var card = DataManager.shareCamera!;
        Assert.Equal(("1-2", "12345", "07.50", ""), (card.levelNumber!.text, card.score!.text, card.time!.text, card.fastestTime!.text));
        Assert.False(card.bestScoreHeader!.enabled || card.fastestTimeHeader!.enabled); // the best and its time only
        Assert.Equal(2, card.keys.Count(k => k.gameObject.activeSelf));

        var picture = panel.pictureTexture!;
        Assert.False(picture.released);
        Assert.Equal(panel.buttons[0].gameObject, EventSystem.current.currentSelectedGameObject); // the panel holds the focus
        _game.Key(KeyCode.Right); // the player walks the panel's buttons
        Assert.Equal(panel.buttons[1].gameObject, EventSystem.current.currentSelectedGameObject);
        _game.Key(KeyCode.Escape);
        Assert.False(panel.shown);
        Assert.True(picture.released, "the share picture was kept after the panel closed");
        Assert.Null(panel.pictureTexture);
        Assert.True(menu.levelModalShown, "Escape closed the modal beneath the share panel too");
        Assert.Equal(share.gameObject, EventSystem.current.currentSelectedGameObject); // the focus comes back to the modal

        _game.Key(KeyCode.Escape); // then the modal
        Assert.False(menu.levelModalShown);
    }

    [Fact]
    public void A_level_never_finished_cannot_be_shared()
    {
        var level = DataManager.GameData.LevelByEpisodeAndLevel(1, 1)!;
        menu.SetSelectedEpisode(1);
        menu.OpenModal(1);
        _game.fixture.RunUntil(() => false, 3);
        Assert.False(level.completed);
        Assert.False(modals.levelControls.share!.interactable);

        menu.ShareLevel();
        _game.fixture.RunUntil(() => false, 30);
        Assert.False(panel.shown);
        Assert.False(_game.manager._sharing);
    }

    [Fact]
    public void The_marathon_modal_shares_the_fastest_time_of_the_variant_it_shows()
    {
        var three = DataManager.GameData.Marathon(2, DataManager.MarathonType.threeKeyMultiple)!;
        three.Completed(800f, DataManager.Medal.Silver);
        three.Completed(754.5f, DataManager.Medal.Gold);
        menu.SetSelectedEpisode(2);
        menu.OpenMarathonModal(true);
        _game.fixture.RunUntil(() => false, 3);
        Assert.False(modals.marathonControls.share!.interactable); // the any-key view: never run

        _game.Click(modals.marathonControls.three!.transform);
        Assert.True(modals.marathonControls.share.interactable);
        _game.Click(modals.marathonControls.share.transform);
        Assert.True(_game.fixture.RunUntil(() => panel.shown, 120), "the share panel did not open\n" + _game.fixture.Problems());
        Assert.Equal("Check out my time of 12:34.50 on Speedrun Issues 1-2 (100%) in Quibbet! ", panel.shareText);
        Assert.Equal(Path.Combine(_game.fixture.folder, "QuibbetMarathonShare_threeKeyMultiple_2.png"), panel.picturePath);
        var card = DataManager.shareCamera!;
        Assert.Equal(("12:34.50", "", MenuDataGetter.ThreeKeyText), (card.marathonTime!.text, card.marathonFastestTime!.text, card.marathonTypeText!.text));
        Assert.True(card.marathonIssues!.activeSelf && !card.marathonIssue!.activeSelf);
        Assert.Equal(card.medalColors[(int)DataManager.Medal.Gold - 1], card.marathonMedal!.color); // the entry's highest medal

        // A second share replaces the first picture, which is freed.
        var first = panel.pictureTexture!;
        menu.ShareMarathon();
        Assert.True(_game.fixture.RunUntil(() => panel.pictureTexture is { } t && t != first, 120), "the second share did not show its picture");
        Assert.True(first.released);
        panel.Close();
        Assert.True(menu.marathonModalShown);
    }

}
