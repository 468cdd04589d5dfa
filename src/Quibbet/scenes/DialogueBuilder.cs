using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.UI;
using Quibbet.Story;
using Quibbet.UI.Views;

namespace Quibbet.Scenes;

/// <summary>
/// Builds the dialogue overlay that lives for the whole run: a canvas over the menu with a
/// full-screen background button (the tap that goes on), the two portrait slots at the bottom,
/// the bubble with its label above them and the hint beneath, and the state machines the
/// dialogue system drives.
/// </summary>
public static class DialogueBuilder
{
    public const string DialogueName = "Dialogue";

    /// <summary>Draw order: over the menu and its panels, under the HUD's iris and fades.</summary>
    public const int SortingOrder = 40;

    /// <summary>How dark the background gets behind a dialogue.</summary>
    public const float Dim = 0.55f;

    public const float TextSize = 48f;
    public const float HintSize = 34f;

    public static DialogueSystem Build()
    {
        var canvas = ViewKit.Canvas(DialogueName, null, SortingOrder);
        var root = canvas.gameObject;
        EngineObject.DontDestroyOnLoad(root);

        var panel = ViewKit.Area("Panel", root.transform, 0f, 0f, 1f, 1f);
        var background = ViewKit.Fill(ViewKit.Area("Background", panel, 0f, 0f, 1f, 1f), ViewKit.Ink.WithAlpha(Dim));
        background.raycastTarget = true;
        var button = background.gameObject.AddComponent<Button>();
        button.transition = Transition.None; // it holds the focus while a scene runs; the dim stays as it is

        var left = ViewKit.Fill(ViewKit.Area("Left Character", panel, 0.02f, 0.06f, 0.46f, 0.31f), Color.white);
        var right = ViewKit.Fill(ViewKit.Area("Right Character", panel, 0.54f, 0.06f, 0.98f, 0.31f), Color.white);
        left.preserveAspect = true;
        right.preserveAspect = true;
        var leftAnim = left.gameObject.AddComponent<Animator>();
        var rightAnim = right.gameObject.AddComponent<Animator>();
        leftAnim.controller = PortraitController();
        rightAnim.controller = PortraitController();

        var container = ViewKit.Area("Bubble", panel, 0.04f, 0.31f, 0.96f, 0.58f);
        var bubbleImage = ViewKit.Fill(container, Color.white, BubbleArt.Get(DialogueSystem.BubbleShape.Ellipse));
        var bubbleAnim = container.gameObject.AddComponent<Animator>();
        bubbleAnim.controller = BubbleController();
        var textRect = ViewKit.Area("Line", container, 0.14f, 0.3f, 0.86f, 0.9f);
        var label = ViewKit.Label(textRect, "", TextSize, ViewKit.Ink);

        var hint = ViewKit.Label(ViewKit.Area("Hint", panel, 0.2f, 0.005f, 0.8f, 0.05f), DialogueView.NextHint, HintSize, ViewKit.Paper);

        var overlayAnim = root.AddComponent<Animator>();
        overlayAnim.controller = OverlayController();
        overlayAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
        foreach (var a in (ReadOnlySpan<Animator>)[leftAnim, rightAnim, bubbleAnim])
        {
            a.updateMode = AnimatorUpdateMode.UnscaledTime;
        }

        var system = root.AddComponent<DialogueSystem>();
        system.anim = overlayAnim;
        system.dialogueBubbleContainer = container;
        system.bubbleAnim = bubbleAnim;
        system.dialogueBubbleRoot = bubbleImage;
        system.dialogueTexts.Add(label);
        system.dialogueTextTransforms.Add(textRect);
        system.leftCharImage = left;
        system.rightCharImage = right;
        system.leftCharAnim = leftAnim;
        system.rightCharAnim = rightAnim;
        button.onClick.AddListener(system.BackgroundButtonClick);

        var view = root.AddComponent<DialogueView>();
        view.panel = panel.gameObject;
        view.bubble = container.gameObject;
        view.hint = hint;
        view.advanceButton = button.gameObject;
        panel.gameObject.SetActive(false);
        return system;
    }

    public static AnimatorController OverlayController() =>
        new AnimatorControllerBuilder("Dialogue")
            .Trigger("Show_Dialogue").Trigger("Hide_Dialogue").Trigger("Show_End_Button")
            .State("Hidden").DefaultState("Hidden").State("Shown")
            .Transition("Hidden", "Shown").If("Show_Dialogue")
            .Transition("Shown", "Hidden").If("Hide_Dialogue")
            .Build();

    public static AnimatorController BubbleController() =>
        new AnimatorControllerBuilder("Dialogue Bubble")
            .Bool("Ellipse").Bool("Cloud").Bool("Burst").Bool("NewSpeaker").Trigger("NextEntry").Trigger("EndDialogue")
            .State("Idle").DefaultState("Idle")
            .Build();

    public static AnimatorController PortraitController() =>
        new AnimatorControllerBuilder("Dialogue Portrait")
            .Bool("Show_Character").Trigger("CharacterBounce")
            .State("Idle").DefaultState("Idle")
            .Build();
}
