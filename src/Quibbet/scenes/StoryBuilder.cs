using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Engine.Video;
using Quibbet.Progress;
using Quibbet.Story;
using Quibbet.UI.Views;

namespace Quibbet.Scenes;

/// <summary>
/// Builds the story's pieces of the scenes: the "VideoTutorial" scene's player, and in the menu
/// the cutscene overlay (a camera drawing into a render texture shown over the menu), the intro
/// cutscene's entry and the galleries of the media page.
/// </summary>
public static class StoryBuilder
{
    /// <summary>Draw order of the cutscene overlay: over the menu and the dialogues, under the HUD's iris.</summary>
    public const int CutsceneSortingOrder = 45;

    /// <summary>Seconds of the overlay's show animation, at whose end the cutscene starts.</summary>
    public const float ShowSeconds = 0.3f;

    /// <summary>Seconds of the fade at the end of a fading video, at whose end it completes.</summary>
    public const float FadeSeconds = 0.6f;

    public const float ButtonTextSize = 40f;

    /// <summary>Name of the video tutorial's level, whose scene loads after the video.</summary>
    public const int TutorialEpisode = 1;

    public const int TutorialLevel = 1;

    public const string SkipLabel = "SKIP";
    public const string ReplayLabel = "REPLAY";
    public const string NextLabel = "NEXT";

    /// <summary>The video tutorial's scene: the tutorial clip on the main camera, then level 1-1; a skip control in the corner.</summary>
    public static VideoScene BuildVideoTutorial(GameObject mainCamera)
    {
        var go = new GameObject("Video Tutorial");
        var scene = AddPlayers<VideoScene>(go, mainCamera.GetComponent<Camera>()!);
        scene.clips = CutsceneLibrary.LoadAll(CutsceneLibrary.TutorialClip);
        scene.pauseAfterChapters = false;
        scene.level = LevelInfo.AllLevels.FirstOrDefault(static l => l.Episode == TutorialEpisode && l.LevelNumber == TutorialLevel);
        if (scene.level == null)
        {
            scene.sceneName = Flow.DataManager.LevelSceneName(TutorialEpisode, TutorialLevel);
        }

        var canvas = ViewKit.Canvas("Video Tutorial Controls", go.transform, CutsceneSortingOrder);
        Control(canvas.transform, SkipLabel, new Rect(0.68f, 0.015f, 0.3f, 0.06f), scene.Stop);
        return scene;
    }

    /// <summary>The menu's cutscene overlay with its shared player, and the intro's entry, on <paramref name="menuCamera"/>'s story component.</summary>
    public static StoryMenu BuildMenu(GameObject menuCamera)
    {
        var canvas = ViewKit.Canvas("Cutscene", null, CutsceneSortingOrder);
        var root = canvas.gameObject;
        var panel = ViewKit.Area("Panel", root.transform, 0f, 0f, 1f, 1f);
        var overlay = ViewKit.Fill(ViewKit.Area("Overlay", panel, 0f, 0f, 1f, 1f), Color.black);
        overlay.raycastTarget = true; // the menu beneath takes no taps while a cutscene plays
        var picture = ViewKit.Area("Picture", panel, 0f, 0f, 1f, 1f);
        var image = ViewKit.Fill(picture, Color.white);
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();

        var cameraObject = new GameObject("Cutscene Camera") { layer = VideoPlayer.VideoLayer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.cullingMask = 1 << VideoPlayer.VideoLayer;
        camera.depth = -10f;
        camera.enabled = false;

        var playerObject = new GameObject("Cutscene Player") { layer = VideoPlayer.VideoLayer };
        var player = AddPlayers<VideoPlayerScript>(playerObject, camera);

        var viewer = root.AddComponent<MediaViewer>();
        viewer.videoPlayer = player;
        viewer.videoImage = image;
        viewer.aspectRatioFitter = fitter;
        viewer.overlay = overlay;
        var anim = root.AddComponent<Animator>();
        anim.controller = ViewerController();
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        viewer.anim = anim;

        var skip = Control(panel, SkipLabel, new Rect(0.68f, 0.015f, 0.3f, 0.06f), viewer.StopCutscene);
        var controls = ViewKit.Area("Chapter Controls", panel, 0f, 0f, 1f, 1f);
        Control(controls, ReplayLabel, new Rect(0.1f, 0.1f, 0.36f, 0.07f), player.ReplayChapter);
        Control(controls, NextLabel, new Rect(0.54f, 0.1f, 0.36f, 0.07f), player.PlayNextChapter);

        var view = root.AddComponent<MediaView>();
        view.panel = panel.gameObject;
        view.skipButton = skip;
        view.controls = controls.gameObject;
        panel.gameObject.SetActive(false);

        var story = menuCamera.AddComponent<StoryMenu>();
        var intro = menuCamera.AddComponent<CutsceneViewer>();
        intro.title = "The Test Ball";
        intro.clipNames = [CutsceneLibrary.IntroClip];
        intro.pauseAfterChapters = false;
        intro.fade = true;
        intro.overlayColor = new Color(0.11f, 0.14f, 0.25f);
        intro.mediaViewer = viewer;
        story.cutscene1Button = intro;
        story.cutscenes.Add(intro);
        return story;
    }

    /// <summary>Fills a player component's two engine players on <paramref name="go"/>, drawing on <paramref name="camera"/>.</summary>
    public static T AddPlayers<T>(GameObject go, Camera camera)
        where T : VideoPlayerScript, new()
    {
        var first = go.AddComponent<VideoPlayer>();
        var second = go.AddComponent<VideoPlayer>();
        var anim = go.AddComponent<Animator>();
        anim.controller = PlayerController();
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        go.SetActive(false);
        var script = go.AddComponent<T>();
        script.players = [first, second];
        script.targetCamera = camera;
        script.anim = anim;
        go.SetActive(true);
        return script;
    }

    /// <summary>The player's fade: once ended ("Active" off, "Paused" on) with "Fade" set, a short fade whose end completes the video.</summary>
    public static AnimatorController PlayerController()
    {
        var fadeClip = new AnimationClip("VideoFade") { length = FadeSeconds };
        fadeClip.AddEvent(FadeSeconds, nameof(VideoPlayerScript.CompleteVideoEnded));
        return new AnimatorControllerBuilder("Video Player")
            .Bool("Paused").Bool("Active").Bool("Fade").Bool("Controls")
            .State("Idle").DefaultState("Idle").State("Fading", fadeClip).State("Done")
            .Transition("Idle", "Fading").If("Fade").IfNot("Active").If("Paused")
            .Transition("Fading", "Done").ExitTime(1f)
            .Transition("Done", "Idle").If("Active")
            .Build();
    }

    /// <summary>The overlay: hidden, showing (its end starts the cutscene), shown.</summary>
    public static AnimatorController ViewerController()
    {
        var show = new AnimationClip("CutsceneShow") { length = ShowSeconds };
        show.AddEvent(ShowSeconds, nameof(MediaViewer.PlayCutscene));
        return new AnimatorControllerBuilder("Cutscene")
            .Bool("ShowCutscene").Bool("Skip")
            .State("Hidden").DefaultState("Hidden").State("Showing", show).State("Shown")
            .Transition("Hidden", "Showing").If("ShowCutscene")
            .Transition("Showing", "Shown").ExitTime(1f)
            .Transition("Shown", "Hidden").IfNot("ShowCutscene")
            .Transition("Showing", "Hidden").IfNot("ShowCutscene")
            .Build();
    }

    private static GameObject Control(Transform parent, string label, Rect at, Action onClick)
    {
        var rect = ViewKit.Area(label, parent, at);
        var face = ViewKit.Panel(rect, ViewKit.Gold);
        var hit = ViewKit.Fill(ViewKit.Area("Hit", rect, 0f, 0f, 1f, 1f), Color.clear);
        hit.raycastTarget = true;
        hit.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        ViewKit.Label(ViewKit.Area("Label", rect, 0f, 0f, 1f, 1f), label, ButtonTextSize, ViewKit.Ink);
        _ = face;
        return rect.gameObject;
    }
}
