/*
 * Drives a RealGame from its first menu through the intro cutscene and the tutorial video into
 * level 1_1. RunUntil advances the game until a condition holds or its limit runs out, and
 * fixture.Problems() supplies the failure message. The steps share one game and must stay in
 * order, since each starts from the scene and progress the previous one left.
 */
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Story;
using Quibbet.Tests.Attempt;

namespace Quibbet.Tests.Story;

/// <summary>The shipped game from a new profile: the intro cutscene, skipped, then the tutorial video before level 1.</summary>
public class FirstStartTests
{
    [Fact]
    public void A_new_profile_sees_the_intro_skips_it_and_plays_the_tutorial_video_before_level_1()
    {
        using var game = new RealGame();
        var viewer = EngineObject.FindObjectOfType<MediaViewer>()!;
        Assert.True(game.fixture.RunUntil(() => viewer.showing, 60), "no intro on the first menu\n" + game.fixture.Problems());
        Assert.True(Storage.GameData.Sent(Messages.IntroCutscene));
        var intro = viewer.videoPlayer!;
        Assert.True(game.fixture.RunUntil(() => intro.CurrentPlayer.isPlaying, 120), game.fixture.Problems());
        Assert.Equal(CutsceneLibrary.IntroClip, intro.CurrentPlayer.clip!.name);

        viewer.StopCutscene(); // the SKIP control
        game.host.Tick(RealGame.Frame);
        Assert.False(viewer.showing);
        Assert.False(intro.CurrentPlayer.isPlaying);

        Assert.True(DataManager.mainMenu!.PlayLevel(1, 1, false));
        VideoScene? tutorial = null;
        // The lookup is repeated on each check because the VideoScene exists only once its scene
        // has loaded, some time after PlayLevel returns.
        Assert.True(game.fixture.RunUntil(() => (tutorial = EngineObject.FindObjectOfType<VideoScene>()) is { } t && t.CurrentPlayer.isPlaying, 600), game.fixture.Problems());
        Assert.Equal(DataManager.VideoTutorialSceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(CutsceneLibrary.TutorialClip, tutorial!.CurrentPlayer.clip!.name);

        long lastFrame = 0;
        Assert.True(game.fixture.RunUntil(() =>
        {
            // The VideoScene can be destroyed when level 1_1 loads, so it is read only while it
            // still exists; lastFrame keeps the highest frame seen.
            if (tutorial is { isDestroyed: false } && tutorial.CurrentPlayer.clip is { } clip)
            {
                lastFrame = Math.Max(lastFrame, tutorial.CurrentPlayer.frame);
                // For a clip of 100 frames this compares 99 with Math.Max(lastFrame, 99), which
                // differs only when lastFrame exceeds 99.
                Assert.Equal(clip.frameCount - 1, Math.Max(lastFrame, clip.frameCount - 1)); // never past the end
            }

            return DataManager.InLevel && SceneManager.GetActiveScene().name == "1_1";
        }, 1800), game.fixture.Problems());
        Assert.Equal(CutsceneLibrary.Load(CutsceneLibrary.TutorialClip)!.frameCount - 1, lastFrame);
        Assert.DoesNotContain(game.host.log.entries, e => e.kind is LogKind.Error or LogKind.Exception);
    }
}
