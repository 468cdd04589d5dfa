using Quibbet.Engine;

namespace Quibbet.Story;

/// <summary>
/// The cutscene overlay's picture, beside <see cref="MediaViewer"/>: the overlay shows while
/// "ShowCutscene" is set (its camera draws only then), the skip control while "Skip" is, and
/// "replay" and "next" while the player's "Controls" flag is.
/// </summary>
public class MediaView : Behaviour
{
    public GameObject? panel;
    public GameObject? skipButton;
    public GameObject? controls;

    private MediaViewer? _viewer;
    private bool _focusTaken;
    private Engine.UI.FocusLoan _focus;

    protected override void Awake() => _viewer = GetComponent<MediaViewer>();

    protected override void LateUpdate()
    {
        if (_viewer is not { } v)
        {
            return;
        }

        bool shown = v.showing;
        UI.Views.ViewKit.Show(panel, shown);
        TakeFocus(shown);
        if (v.videoPlayer?.targetCamera is { } camera && camera.enabled != shown)
        {
            camera.enabled = shown;
        }

        if (!shown)
        {
            return;
        }

        UI.Views.ViewKit.Show(skipButton, v.anim?.GetBool(MediaViewer.Skip) ?? false);
        UI.Views.ViewKit.Show(controls, v.videoPlayer?.anim?.GetBool(VideoPlayerScript.ControlsAnim) ?? false);
    }

    /// <summary>
    /// While the overlay is up it holds the keyboard and gamepad focus on its own panel, so Enter
    /// or pad A never presses a menu control beneath the cutscene and Escape reaches the viewer;
    /// when it goes, the focus returns to what had it, if that is still there.
    /// </summary>
    private void TakeFocus(bool shown)
    {
        if (shown == _focusTaken || panel is null)
        {
            return;
        }

        _focusTaken = shown;
        var events = Engine.UI.EventSystem.current;
        if (events is null)
        {
            return;
        }

        if (shown)
        {
            _focus.Take(events, panel);
        }
        else
        {
            _focus.GiveBack(events);
        }
    }
}
