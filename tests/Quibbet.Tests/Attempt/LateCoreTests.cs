/*
 * Checks that the HUD, sound, music and dialogue are each built once, whichever comes first: the
 * frames of the loading screen's wait or a scene load that cannot wait for them. Both tests start
 * the session on the shipped content and tick until the loading picture exists, the moment when
 * the core is still incomplete. One then lets the wait run its course, the other loads the menu
 * scene by hand. Both end by counting the live components. The static services and content root
 * are set in the constructor before the session starts.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Services;
using Quibbet.Story;
using Quibbet.UI;
using Quibbet.UI.Views;

namespace Quibbet.Tests.Attempt;

/// <summary>
/// The start-up's core: the loading screen's first frame gets only what it needs; the sound and
/// music, the HUD and the dialogue come in the frames after, each once, before the menu loads.
/// </summary>
public sealed class LateCoreTests : IDisposable
{
    private readonly GameFixture _fixture;

    public LateCoreTests()
    {
        GameCenter.UseServices(() => new Menu.FakeBoards().SignedOut());
        _fixture = new GameFixture();
        Quibbet.Engine.Resources.Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        _fixture.host.screen.SetResolution(540, 960, false);
    }

    [Fact]
    public void The_loading_screen_comes_first_and_the_rest_of_the_core_follows_in_its_wait_with_the_iris_closed()
    {
        Assert.True(GameSession.Start(_fixture.host), _fixture.Problems());
        Assert.True(_fixture.RunUntil(() => EngineObject.FindObjectOfType<LoadingView>() is not null, 10), "no loading picture");
        Assert.NotNull(DataManager.script);
        // Compared as one tuple, so a failure shows which of the three came too early.
        Assert.Equal((false, false, false), (LevelUI.Script is not null, SoundManager.Script is not null, DialogueSystem.Script is not null));

        Assert.True(_fixture.RunUntil(() => LevelUI.Script is not null && SoundManager.Script is not null && DialogueSystem.Script is not null, 10), "the core was never finished");
        Assert.Equal(0f, LevelUI.Script!.irisSize);
        Assert.Null(SceneManager.GetSceneByName(DataManager.MenuSceneName)); // all of it inside the wait
        Assert.True(_fixture.RunUntil(() => EngineObject.FindObjectOfType<Scenes.LateCoreBuilder>() is null, 5), "the late builder stayed");

        Assert.True(_fixture.RunUntil(() => DataManager.mainMenu is not null, 600), "the menu never came up\n" + _fixture.Problems());
        AssertOneOfEach();
        Assert.Empty(_fixture.Logged(LogKind.Error));
    }

    [Fact]
    public void A_scene_loaded_before_the_core_is_finished_finishes_it_itself_and_nothing_is_built_twice()
    {
        Assert.True(GameSession.Start(_fixture.host), _fixture.Problems());
        Assert.True(_fixture.RunUntil(() => EngineObject.FindObjectOfType<LoadingView>() is not null, 10), "no loading picture");
        // The premise of the test: with the HUD already built here, the load below would have
        // nothing left to finish.
        Assert.Null(LevelUI.Script);

        Assert.True(SceneManager.LoadScene(DataManager.MenuSceneName, LoadSceneMode.Additive));
        Assert.True(_fixture.RunUntil(() => SceneManager.GetSceneByName(DataManager.MenuSceneName) is not null, 5), "the menu never loaded");
        // No frame is ticked between seeing the scene and this check, so the HUD must exist by the
        // time the menu scene does.
        Assert.NotNull(LevelUI.Script);
        // Ten more frames give a late builder that is still waiting its chance to build a second
        // set, which the count would catch.
        for (int i = 0; i < 10; i++)
        {
            _fixture.host.Tick(1.0 / 60.0);
        }

        AssertOneOfEach();
        Assert.Null(EngineObject.FindObjectOfType<Scenes.LateCoreBuilder>());
    }

    public void Dispose()
    {
        // The game goes first, then the services factory, which is static and would otherwise
        // carry the fake boards into later tests.
        _fixture.Dispose();
        GameCenter.UseServices(null);
    }

    private static void AssertOneOfEach()
    {
        Assert.Equal(1, Count<LevelUI>());
        Assert.Equal(1, Count<SoundManager>());
        Assert.Equal(1, Count<MusicManager>());
        Assert.Equal(1, Count<DialogueSystem>());
    }

    private static int Count<T>()
        where T : Behaviour
    {
        var found = new List<T>();
        // Inactive objects count too, so a duplicate that was merely switched off still fails the
        // test.
        EngineObject.FindObjectsOfType(found, includeInactive: true);
        return found.Count;
    }
}
