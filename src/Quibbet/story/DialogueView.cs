using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.Story;

/// <summary>
/// The dialogue overlay's picture, on the object of <see cref="DialogueSystem"/>: shown while a
/// scene runs, each portrait slot shown while its "Show_Character" flag is set, the bubble drawn
/// in the outline its flags name (none for a line without text) and the "tap" hint on the last line.
/// While a scene runs the overlay holds the keyboard and gamepad focus on its background button,
/// so Enter, Space and pad A go on as a tap does and never press a menu control beneath, and
/// Escape or pad B skips the scene to its end.
/// </summary>
[Presentation]
public class DialogueView : Behaviour, ICancelHandler
{
    /// <summary>The overlay's root, shown while a scene runs.</summary>
    public GameObject? panel;

    /// <summary>The bubble's object, hidden when no outline flag is set.</summary>
    public GameObject? bubble;

    /// <summary>The hint under the bubble: "tap to go on", or "tap to close" on the last line.</summary>
    public Text? hint;

    /// <summary>The full-screen background button, the tap that goes on; it holds the focus while a scene runs.</summary>
    public GameObject? advanceButton;

    public const string NextHint = "tap to go on";
    public const string EndHint = "tap to close";

    private DialogueSystem? _system;
    private bool _focusTaken;
    private FocusLoan _focus;

    protected override void Awake() => _system = GetComponent<DialogueSystem>();

    protected override void LateUpdate()
    {
        if (_system is not { } s)
        {
            return;
        }

        UI.Views.ViewKit.Show(panel, s.running);
        HoldFocus(s.running);
        if (!s.running)
        {
            return;
        }

        Slot(s.leftCharImage, s.leftCharAnim);
        Slot(s.rightCharImage, s.rightCharAnim);
        var shape = s.bubbleAnim is not { } b ? (DialogueSystem.BubbleShape?)null
            : b.GetBool(DialogueSystem.Burst) ? DialogueSystem.BubbleShape.Burst
            : b.GetBool(DialogueSystem.Cloud) ? DialogueSystem.BubbleShape.Cloud
            : b.GetBool(DialogueSystem.Ellipse) ? DialogueSystem.BubbleShape.Ellipse
            : null;
        UI.Views.ViewKit.Show(bubble, shape != null);
        if (shape is { } sh && s.dialogueBubbleRoot is { } root)
        {
            var sprite = BubbleArt.Get(sh);
            if (root.sprite != sprite)
            {
                root.sprite = sprite;
            }
        }

        if (hint != null)
        {
            string wanted = s.CurrentEntryIsLastInScene ? EndHint : NextHint;
            if (!ReferenceEquals(hint.text, wanted))
            {
                hint.text = wanted;
            }
        }
    }

    /// <summary>Escape or pad B with the focus on the overlay: the scene ends, as after its last line.</summary>
    public void OnCancel(BaseEventData eventData)
    {
        if (_system is { running: true } s)
        {
            s.Skip();
        }
    }

    private void HoldFocus(bool running)
    {
        if (advanceButton is null || EventSystem.current is not { } events)
        {
            return;
        }

        if (running && events.currentSelectedGameObject != advanceButton)
        {
            // Taken again if the focus was moved off while the scene runs (a menu opening beneath it).
            _focus.Take(events, advanceButton);
            _focusTaken = true;
        }
        else if (!running && _focusTaken)
        {
            _focus.GiveBack(events);
            _focusTaken = false;
        }
    }

    private static void Slot(Image? image, Engine.Animation.Animator? anim)
    {
        if (image != null)
        {
            UI.Views.ViewKit.Show(image.gameObject, anim?.GetBool(DialogueSystem.CharacterShow) ?? false);
        }
    }
}
