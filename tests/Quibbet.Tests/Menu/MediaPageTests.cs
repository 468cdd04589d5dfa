/*
 * Starts the real game over a progress record saved beforehand, opens the title book's media page
 * with the pointer, and checks the rows of its galleries and what clicking them plays. Menu
 * prepares the record and waits for a resting cover, OpenGallery goes from there to one gallery,
 * and Click and Press queue input and tick the host so that it takes effect. The caller owns the
 * game that Menu returns and disposes it. A gallery is closed with Escape before the page's next
 * button is clicked.
 */
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Story;
using Quibbet.Tests.Attempt;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Menu;

/// <summary>The media page of the real menu: its galleries list what the progress record unlocked, and their rows play it.</summary>
public sealed class MediaPageTests
{
    /// <summary>The real game over a profile whose record has <paramref name="queued"/> queued and <paramref name="sent"/> sent; the intro cutscene skipped.</summary>
    private static (RealGame game, MainMenu menu, MenuView view) Menu(string[] queued, string[] sent)
    {
        // The record is written in the callback that runs before the game starts, so the game
        // loads it as an earlier session's progress. The save is asserted, since the lists checked
        // later depend on it.
        var game = new RealGame(before: f =>
        {
            var access = new AccessData(f.platform);
            var data = access.CreateNewGameData();
            foreach (string m in queued)
            {
                data.QueueMessage(m, false);
            }

            foreach (string m in sent)
            {
                data.MessageSent(m, false);
            }

            data.MessageSent(Messages.IntroCutscene, false); // no intro cutscene over the menu
            Assert.True(access.Save(data));
        });
        var menu = DataManager.mainMenu!;
        var view = EngineObject.FindObjectOfType<MenuView>()!;
        // Clicks are only useful once the cover is at rest: the title book must exist and not be
        // turning, and no dialogue may be playing. A missing dialogue system also passes, because
        // the pattern rejects only one that is playing.
        Assert.True(game.fixture.RunUntil(() => menu.screen == MenuScreen.Cover && menu.titleBook is { turning: false } && menu.dialogue is not { playing: true }, 600), "no cover");
        return (game, menu, view);
    }

    private static void Click(RealGame game, Component control)
    {
        game.host.Tick(RealGame.Frame); // laid out and drawn once, so the pointer can find it
        // The centre is read once and used for both press and release, so the control must not
        // move in between. Each event gets its own tick, so the press is handled a frame before
        // the release.
        Vector2 at = ((RectTransform)control.transform).worldRect.center;
        game.host.input.Enqueue(InputEvent.PointerDown(game.host.time.realtimeSinceStartup, at));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.PointerUp(game.host.time.realtimeSinceStartup, at));
        game.host.Tick(RealGame.Frame);
        game.host.Tick(RealGame.Frame); // what the click opened starts
    }

    private static void Press(RealGame game, KeyCode key)
    {
        game.host.input.Enqueue(InputEvent.KeyDown(game.host.time.realtimeSinceStartup, key));
        game.host.Tick(RealGame.Frame);
        game.host.input.Enqueue(InputEvent.KeyUp(game.host.time.realtimeSinceStartup, key));
        game.host.Tick(RealGame.Frame);
    }

    private static void OpenGallery(RealGame game, MainMenu menu, MenuView view, string label)
    {
        Click(game, view.mediaButton!);
        // The page's buttons are looked up only when the book lies fully open. The label is the
        // name of the button's object under "Media Page", so it must match exactly.
        Assert.True(game.fixture.RunUntil(() => menu.screen == MenuScreen.Media && menu.titleBook is { isOpen: true }, 300), $"no media page: {menu.screen}");
        var page = GameObject.Find("Media Page")!;
        Click(game, page.transform.Find(label)!);
    }

    /// <summary>
    /// The second case gains one dialogue and one track over the first, each placed right after
    /// issue 1's and not at the end, so the order of the rows is checked as well as their number.
    /// </summary>
    public static TheoryData<string[], string[], string[], string[]> Unlocks => new()
    {
        // queued, sent → dialogue rows, music rows
        // a new profile has episode 1's introduction queued
        { [], [], ["ISSUE 1 INTRO", "ASSIST MODE INTRO", "ASSIST LOWER KEY REQ INFO", "ASSIST LOWER KEY REQ WARNING"], ["MAIN THEME", Title("episode1"), "THE PROFESSOR'S LAB"] },
        {
            ["Episode2Unlocked"], [Messages.EpisodeUnlockString(1)], // a message only queued already unlocks
            ["ISSUE 1 INTRO", "ISSUE 2 INTRO", "ASSIST MODE INTRO", "ASSIST LOWER KEY REQ INFO", "ASSIST LOWER KEY REQ WARNING"],
            ["MAIN THEME", Title("episode1"), Title("episode2"), "THE PROFESSOR'S LAB"]
        },
    };

    /// <summary>
    /// Takes the expected title from the same music entry files the game ships, so a renamed track
    /// does not break the test. Without an entry or a title, the file name stands in.
    /// </summary>
    private static string Title(string file) =>
        Engine.Resources.Resources.Load<MusicEntry>(Path.Combine(MusicEntry.Folder, file))?.Title ?? file;

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void The_galleries_list_what_the_record_unlocked_in_their_order(string[] queued, string[] sent, string[] dialogues, string[] music)
    {
        var (game, menu, view) = Menu(queued, sent);
        using (game)
        {
            OpenGallery(game, menu, view, "DIALOGUES");
            Assert.Equal(MenuTriggers.DialogueMedia, menu.mediaModalShown);
            Assert.Equal(dialogues, view.dialogueGallery!.entries.Select(e => e.sceneTitleText!.text));
            Assert.All(view.dialogueGallery.entries, e => Assert.True(e.gameObject.activeInHierarchy));
            Press(game, KeyCode.Escape);
            Assert.Null(menu.mediaModalShown);

            // Escape closed only the gallery and the page is still open, so the next button is
            // clicked directly; OpenGallery would look for the media button on the cover.
            Click(game, GameObject.Find("Media Page")!.transform.Find("MUSIC")!);
            Assert.Equal(music, view.musicGallery!.buttons.Select(b => b.trackHeader!.text));
        }
    }

    [Fact]
    public void A_dialogue_row_replays_its_scene_a_music_row_switches_the_track_and_a_cutscene_row_plays_it()
    {
        var (game, menu, view) = Menu([], [Messages.EpisodeUnlockString(1)]);
        using (game)
        {
            OpenGallery(game, menu, view, "DIALOGUES");
            var events = EventSystem.current;
            Assert.Same(view.dialogueGallery!.entries[0].gameObject, events.currentSelectedGameObject); // the first row takes the focus
            // With only issue 1 unlocked, one introduction comes before the assist scenes, so
            // index 1 is "ASSIST MODE INTRO".
            Click(game, view.dialogueGallery.entries[1]);
            var dialogue = DialogueSystem.Script!;
            Assert.True(dialogue.running);
            Assert.Equal("ASSIST MODE INTRO", dialogue.currentScene?.sceneName);
            // Enter moves the scene on, and pressing until it stops keeps the test independent of
            // how many lines the scene has.
            while (dialogue.running)
            {
                Press(game, KeyCode.Enter);
            }

            Press(game, KeyCode.Escape); // closes the gallery, not the page
            Assert.Null(menu.mediaModalShown);
            Assert.Equal(MenuScreen.Media, menu.screen);

            Click(game, GameObject.Find("Media Page")!.transform.Find("MUSIC")!);
            var music = MusicManager.script!;
            var rows = view.musicGallery!.buttons;
            Assert.Equal(MusicManager.Tracks.Menu, music.selectedTrack);
            // The rows are the main theme, issue 1 and the lab. Exactly one is marked, and the
            // mark must move with the selected track from the first row to the second.
            Assert.Equal([true, false, false], rows.Select(b => b.markedPlaying));
            Click(game, rows[1]);
            Assert.Equal(MusicManager.Tracks.Episode1, music.selectedTrack);
            Assert.Equal([false, true, false], rows.Select(b => b.markedPlaying));
            Press(game, KeyCode.Escape);

            Click(game, GameObject.Find("Media Page")!.transform.Find("CUTSCENES")!);
            Assert.Single(view.cutsceneButtons);
            Click(game, view.cutsceneButtons[0]);
            var viewer = EngineObject.FindObjectOfType<MediaViewer>()!;
            Assert.True(viewer.showing);
            // Three Escapes undo three layers in turn: the cutscene, the gallery, then the page.
            // The wait after the first matters, because a press made while the viewer is still
            // showing would not reach the gallery.
            Press(game, KeyCode.Escape); // skips the cutscene
            Assert.True(game.fixture.RunUntil(() => !viewer.showing, 300));
            Press(game, KeyCode.Escape);
            Press(game, KeyCode.Escape);
            Assert.True(game.fixture.RunUntil(() => menu.screen == MenuScreen.Cover, 300), $"{menu.screen}");
        }
    }
}
