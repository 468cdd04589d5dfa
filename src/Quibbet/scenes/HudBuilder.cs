using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.UI;

namespace Quibbet.Scenes;

/// <summary>
/// Builds the HUD that lives for the whole run, with the state machines its parts are driven by:
/// the fade whose events load and start a level, the countdown whose events count and start
/// play, the key slots, the level card, the buttons and the scroll arrows. Also builds the
/// state machine of a level's in-level panels on its main camera.
/// </summary>
public static class HudBuilder
{
    public const string HudName = "HUD";

    /// <summary>Name of the share panel's object, kept beside the HUD.</summary>
    public const string SharePanelName = "Share Panel";

    /// <summary>Seconds the fade takes to cover the screen, and again to open.</summary>
    public const float FadeSeconds = 0.35f;

    /// <summary>Counts of the countdown ("3", "2", "1"), one second each, then "go".</summary>
    public const int CountdownCounts = 3;

    /// <summary>Seconds per count.</summary>
    public const float CountSeconds = 1f;

    /// <summary>Seconds of one iris wipe in the game's HUD (the component's own default is much slower).</summary>
    public const float IrisWipeSeconds = 1.2f;

    /// <summary>Key slots of the HUD (a level holds up to three keys).</summary>
    public const int KeySlots = 3;

    /// <summary>Builds the HUD under a new object kept across scene loads; answers its <see cref="LevelUI"/>.</summary>
    public static LevelUI Build()
    {
        var root = new GameObject(HudName);
        EngineObject.DontDestroyOnLoad(root);

        var flash = Child(root, "Flash");
        var flashAnim = flash.AddComponent<Animator>();
        flashAnim.controller = FadeController();
        var executeLoad = flash.AddComponent<ExecuteLoad>();
        executeLoad.anim = flashAnim;

        var countdown = Child(root, "Countdown");
        var countdownAnim = countdown.AddComponent<Animator>();
        countdownAnim.controller = CountdownController();
        countdownAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        countdown.AddComponent<CountdownScript>();

        var card = Child(root, "Level Card");
        var cardAnim = card.AddComponent<Animator>();
        cardAnim.controller = TriggerController("LevelCard", "Play");
        cardAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        var cardText = Child(card, "Level Indicator");
        var indicator = cardText.AddComponent<LevelIndicator>();
        indicator.anim = cardAnim;

        var keyRow = Child(root, "Keys");
        var keys = keyRow.AddComponent<KeyUI>();
        keys.keys = new Animator[KeySlots];
        keys.keyDots = new Color[KeySlots];
        keys.filled = new bool[KeySlots];
        for (int i = 0; i < KeySlots; i++)
        {
            var slot = Child(keyRow, "Key Slot " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var slotAnim = slot.AddComponent<Animator>();
            slotAnim.controller = TriggerController("KeySlot", "keyGet", "keyCollide", "keyReset");
            slotAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
            keys.keys[i] = slotAnim;
            keys.keyDots[i] = keys.transparent;
        }


        var scrollButton = Child(root, "Level Scroll Button").AddComponent<Animator>();
        scrollButton.controller = TriggerController("LevelScrollButton", "Show", "Hide");
        var replay = Child(root, "Replay Marker");
        replay.SetActive(false);

        var iris = Child(root, "Iris");
        var irisShader = Shader.Find(Shader.IrisWipe) ?? Shader.spritesDefault;

        // The one clock of the HUD: the HUD view gives it its character places and draws what it writes.
        var clock = Child(root, "Clock").AddComponent<UpdateGameClock>();
        clock.defaultColor = Play.Art.ComicArt.Paper;
        clock.overtimeColor = Play.Art.ComicArt.Red;
        var hud = root.AddComponent<LevelUI>();
        hud.irisWipeSeconds = IrisWipeSeconds;
        var hudAnim = root.AddComponent<Animator>();
        hudAnim.controller = new AnimatorControllerBuilder("HUD")
            .Bool("Visible").Bool("Waiting").Bool("ScrollMode").Bool("GoldLost").Bool("SilverLost").Bool("BronzeLost").Trigger("Drag")
            .State("Idle").DefaultState("Idle").Build();
        hudAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        hud.anim = hudAnim;
        hud.keys = keys;
        hud.clockScript = clock;
        hud.levelIndicator = cardText;
        hud.flash = flash;
        hud.flashAnim = flashAnim;
        hud.iris = iris;
        hud.irisMaterial = new Material(irisShader);
        hud.countdown = countdown;
        hud.countdownAnim = countdownAnim;
        hud.levelScrollButtonAnimator = scrollButton;
        hud.executeLoad = executeLoad;
        hud.indicator = indicator;
        hud.replayIndicator = replay;
        hud.scrollModeArrowUp = Arrow(root, "Arrow Up");
        hud.scrollModeArrowDown = Arrow(root, "Arrow Down");
        hud.scrollModeArrowLeft = Arrow(root, "Arrow Left");
        hud.scrollModeArrowRight = Arrow(root, "Arrow Right");
        root.AddComponent<HudButtons>();
        root.AddComponent<UI.Views.HudView>();
        root.AddComponent<UI.Views.IrisView>();

        // The share panel keeps its own root: the HUD's focus rules leave its buttons alone.
        var share = new GameObject(SharePanelName);
        EngineObject.DontDestroyOnLoad(share);
        share.AddComponent<SharePanel>();
        return hud;
    }

    /// <summary>The in-level panels on a level's main camera: pause, quit, sound, reset run, completion and rank.</summary>
    public static AnimatorController PanelsController() =>
        new AnimatorControllerBuilder("Level Panels")
            .Bool("Paused").Bool("MarathonPaused").Bool("ReplayPaused").Bool("QuitLevel").Bool("SoundSettings").Bool("ResetRun")
            .Bool("ShowRank").Bool("ShowError")
            .Trigger("LevelComplete").Trigger("ReplayComplete").Trigger("MarathonComplete")
            .State("Playing").DefaultState("Playing")
            .State("LevelComplete").State("ReplayComplete").State("MarathonComplete")
            .Transition("Playing", "LevelComplete").If("LevelComplete")
            .Transition("Playing", "ReplayComplete").If("ReplayComplete")
            .Transition("Playing", "MarathonComplete").If("MarathonComplete")
            .Build();

    /// <summary>The fade: covering (then the load), covered, opening (then the start).</summary>
    public static AnimatorController FadeController()
    {
        var cover = new AnimationClip("FadeCover") { length = FadeSeconds };
        cover.AddEvent(FadeSeconds, nameof(ExecuteLoad.ExecuteLoadEvent));
        var open = new AnimationClip("FadeOpen") { length = FadeSeconds };
        open.AddEvent(FadeSeconds, nameof(ExecuteLoad.StopAnimation));
        return new AnimatorControllerBuilder("Fade")
            .Bool("fade")
            .State("Clear").DefaultState("Clear")
            .State("Covering", cover).State("Covered").State("Opening", open)
            .Transition("Clear", "Covering").If("fade")
            .Transition("Covering", "Covered").ExitTime(1f)
            .Transition("Covered", "Opening").IfNot("fade")
            .Transition("Opening", "Clear").ExitTime(1f)
            .Build();
    }

    /// <summary>The countdown: a sound per count, then play starts; "cancel" stops it.</summary>
    public static AnimatorController CountdownController()
    {
        float length = CountdownCounts * CountSeconds;
        var clip = new AnimationClip("Countdown") { length = length };
        for (int i = 0; i <= CountdownCounts; i++)
        {
            clip.AddEvent(new AnimationEvent(i * CountSeconds, nameof(CountdownScript.PlaySfx)) { intParameter = CountdownCounts - i });
        }

        clip.AddEvent(length, nameof(CountdownScript.CountdownComplete));
        return new AnimatorControllerBuilder("Countdown")
            .Trigger("countdown").Trigger("cancel")
            .State("Idle").DefaultState("Idle").State("Count", clip)
            .Transition("Idle", "Count").If("countdown")
            .Transition("Count", "Idle").ExitTime(1f)
            .Transition("Count", "Idle").If("cancel")
            .Build();
    }

    private static AnimatorController TriggerController(string name, params string[] triggers)
    {
        var builder = new AnimatorControllerBuilder(name);
        foreach (string trigger in triggers)
        {
            builder.Trigger(trigger);
        }

        return builder.State("Idle").DefaultState("Idle").Build();
    }

    private static Animator Arrow(GameObject root, string name)
    {
        var arrow = Child(root, name).AddComponent<Animator>();
        arrow.controller = new AnimatorControllerBuilder("ScrollArrow").Bool("Show").State("Idle").DefaultState("Idle").Build();
        return arrow;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }
}
