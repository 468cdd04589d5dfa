/*
 * Checks the dialogue and music galleries: which entries count as unlocked, how the dialogue list
 * is sized and placed, and how the music list reacts to a press. The two list tests build a
 * manager by hand with a switched-off template, set its fields and tick one frame, after which its
 * entries or buttons are filled. Unlocking depends on the static Storage.GameData, so queued
 * messages must be in place before that tick.
 */
using System.Numerics;
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Progress;
using Quibbet.Story;

namespace Quibbet.Tests.Story;

public class GalleryTests
{
    // The unlock rule: no message, or the message queued, or sent.
    [Theory]
    [InlineData("", false, false, true)]
    [InlineData("Episode2Unlocked", false, false, false)]
    [InlineData("Episode2Unlocked", true, false, true)]
    [InlineData("Episode2Unlocked", false, true, true)]
    [InlineData("Episode2Unlocked", true, true, true)]
    public void An_entry_is_unlocked_without_a_message_or_with_its_message_queued_or_sent(string message, bool queued, bool sent, bool unlocked)
    {
        using var game = new GameFixture();
        var data = Storage.GameData;
        if (sent)
        {
            data.MessageSent(message, false);
        }

        // Sent and queued are set independently, so the last row has the message in both places
        // and must still give a single plain true.
        if (queued)
        {
            data.MessageQueue.Add(message);
        }

        Assert.Equal(unlocked, DialogueViewerManager.Unlocked(new DialogueScene { unlocksWithMessage = message }));
        Assert.Equal(unlocked, MusicViewerManager.Unlocked(new MusicEntry { unlocksWithMessage = message }));
    }

    /// <summary>
    /// With a listHeightPerScene of 2.5, nine unlocked scenes give a height of 3 * 2.5 + 17 = 24.5
    /// and a lift of 1.5 * 2.5 = 3.75, half of the 7.5 that the three extra steps add. Four scenes
    /// stay at height 16 with no lift.
    /// </summary>
    [Theory]
    [InlineData(4, 16f, 0f)]
    [InlineData(9, (3 * 2.5f) + 17f, 1.5f * 2.5f)]
    public void The_dialogue_list_grows_and_starts_higher_past_the_threshold(int unlocked, float height, float lift)
    {
        using var game = new GameFixture();
        var manager = new GameObject("Gallery").AddComponent<RectTransform>().gameObject.AddComponent<DialogueViewerManager>();
        manager.listHeightPerScene = 2.5f;
        manager.initialStartingPosition = new Vector2(0f, 10f);
        var template = new GameObject("Entry");
        template.AddComponent<DialogueViewerEntry>();
        template.SetActive(false);
        manager.entryTemplate = template;
        // Two extra scenes wait for a message that is neither queued nor sent, so with four
        // unlocked the list holds six scenes but must show only S0 to S3, in order.
        manager.dialogueScenes = [.. Enumerable.Range(0, unlocked + 2).Select(i => new DialogueScene { sceneName = "S" + i, unlocksWithMessage = i < unlocked ? "" : "Never" })];
        game.host.Tick(1.0 / 60.0);

        Assert.Equal(height, manager.GetComponent<RectTransform>()!.sizeDelta.Y, 4);
        Assert.Equal(Enumerable.Range(0, unlocked).Select(i => "S" + i), manager.entries.Select(e => e._dialogueScene!.sceneName));
        Assert.Equal(10f + lift, manager.entries[0].transform.localPosition.Y, 4);
        // Entries run downwards 1.8 apart: with nine unlocked the first sits at 13.75 and the
        // second at 11.95.
        Assert.Equal(10f + lift - 1.8f, manager.entries[1].transform.localPosition.Y, 4);
    }

    [Fact]
    public void The_music_gallery_marks_the_playing_track_and_a_press_switches_at_once_and_moves_the_mark()
    {
        using var stage = new StoryStage();
        var music = MusicManager.script!;
        music.track = MusicManager.Tracks.Menu;
        var manager = new GameObject("Music Gallery").AddComponent<MusicViewerManager>();
        var template = new GameObject("Button") { tag = MusicViewer.MusicButtonTag };
        var viewer = template.AddComponent<MusicViewer>();
        var mark = new GameObject("Playing");
        mark.transform.SetParent(template.transform, false);
        viewer.playingIndicator = mark;
        template.SetActive(false);
        manager.buttonTemplate = template;
        Storage.GameData.MessageQueue.Add("Episode2Unlocked"); // queued only: already listed
        manager.music = [
            new MusicEntry { track = MusicManager.Tracks.Menu, title = "Main theme" },
            new MusicEntry { track = MusicManager.Tracks.Episode3, title = "Locked", unlocksWithMessage = "Episode3Unlocked" },
            new MusicEntry { track = MusicManager.Tracks.Episode2, title = "Switched on", unlocksWithMessage = "Episode2Unlocked" },
        ];
        stage.host.Tick(StoryStage.Frame);

        var buttons = manager.buttons;
        Assert.Equal([MusicManager.Tracks.Menu, MusicManager.Tracks.Episode2], buttons.Select(b => b.track));
        Assert.Equal([true, false], buttons.Select(b => b.markedPlaying));
        var menu = music.GetTrack(MusicManager.Tracks.Menu)!;
        // The condition is constantly false, so this simply runs 20 frames and lets the menu track
        // move on before its position is noted.
        stage.TickUntil(() => false, 20);
        int at = menu.CurrentSample;
        buttons[0].PlayTrack(); // already playing: not restarted
        Assert.True(menu.CurrentSample >= at);

        // No frame is ticked between this press and the checks below, so the selected track, the
        // playing state and both marks must change inside PlayTrack itself, without a fade.
        buttons[1].PlayTrack();
        Assert.Equal(MusicManager.Tracks.Episode2, music.selectedTrack);
        Assert.True(music.TrackIsPlaying(MusicManager.Tracks.Episode2));
        Assert.False(menu.IsPlaying);
        Assert.Equal([false, true], buttons.Select(b => b.markedPlaying));
    }
}
