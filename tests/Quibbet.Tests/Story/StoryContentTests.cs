/*
 * Checks the shipped story data against the code that uses it. One test takes scene names from
 * StartedScenes, starts each in a DialogueSystem and clicks through it; the other loads the
 * characters, the motion comic files and the music entries. Both open a GameFixture before they
 * load anything, and the scene test also reads the host's log for errors.
 */
using Quibbet.Engine;
using Quibbet.Engine.Resources;
using Quibbet.Engine.Video.MotionComic;
using Quibbet.Story;

namespace Quibbet.Tests.Story;

/// <summary>The shipped story: every scene the game starts exists and plays, every character and clip loads without an error.</summary>
public class StoryContentTests
{
    public static TheoryData<string> StartedScenes()
    {
        var names = new TheoryData<string>
        {
            DialogueSystem.AssistModeIntroString, DialogueSystem.AssistLowerKeyReqInfoString, DialogueSystem.AssistLowerKeyReqWarningString,
            DialogueSystem.AllLevelsCompleteString, DialogueSystem.AllKeysCollectedString, DialogueSystem.SpeedrunIntroString,
        };
        // Episodes count from 1 up to and including EpisodeCount, and each adds an intro scene and
        // a bonus unlock scene to the six fixed names.
        for (int e = 1; e <= Quibbet.Progress.Data.EpisodeCount; e++)
        {
            names.Add(DialogueSystem.IssueIntroString(e));
            names.Add(DialogueSystem.BonusUnlockString(e));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(StartedScenes))]
    public void Every_scene_the_game_starts_is_shipped_and_plays_to_its_end(string name)
    {
        using var game = new GameFixture();
        var system = new GameObject("Dialogue").AddComponent<DialogueSystem>();
        var scene = system.GetSceneByName(name);
        Assert.NotNull(scene);
        Assert.NotEmpty(scene.entryList);
        system.StartScene(name);
        // Each entry gets one frame and one click, so a scene of three entries must finish within
        // three clicks. A scene that needs more leaves running true and fails the check after the
        // loop.
        for (int i = 0; i < scene.entryList.Count && system.running; i++)
        {
            game.host.Tick(1.0 / 60.0);
            system.BackgroundButtonClick();
        }

        Assert.False(system.running);
        Assert.DoesNotContain(game.host.log.entries, e => e.kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void The_cast_has_the_ball_and_two_others_and_every_clip_loads_without_errors()
    {
        using var game = new GameFixture();
        var characters = Resources.LoadAll<DialogueCharacter>(DialogueSystem.CharactersFolder);
        Assert.True(characters.Length >= 3);
        Assert.Contains(characters, c => c.look == PortraitArt.BallLook);
        Assert.Equal(characters.Length, characters.Select(c => c.characterNumber).Distinct().Count());
        // A look outside PortraitArt.Looks would be a character that names a portrait the art does
        // not list.
        Assert.All(characters, c => Assert.Contains(c.look, PortraitArt.Looks));

        var folder = Path.Combine(Resources.contentRoot, MotionComicLoader.VideoFolder);
        var files = Directory.GetFiles(folder, "*.yaml");
        Assert.Contains(Path.Combine(folder, CutsceneLibrary.IntroClip + ".yaml"), files);
        Assert.Contains(Path.Combine(folder, CutsceneLibrary.TutorialClip + ".yaml"), files);
        foreach (var file in files)
        {
            // The list is new for each file, so a failure message shows only the problems of the
            // file that did not load.
            var errors = new List<string>();
            Assert.True(MotionComicLoader.LoadFile(file, new StoryArt(characters), errors) != null, string.Join("\n", errors));
        }

        var music = Resources.LoadAll<MusicEntry>("Music");
        // Counting distinct tracks means two entries for the same track cannot hide a track that
        // has no entry.
        Assert.Equal(Quibbet.Audio.MusicManager.TrackCount, music.Select(m => m.track).Distinct().Count());
    }
}
