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

    protected override void Awake() => _viewer = GetComponent<MediaViewer>();

    protected override void LateUpdate()
    {
        if (_viewer is not { } v)
        {
            return;
        }

        bool shown = v.showing;
        UI.Views.ViewKit.Show(panel, shown);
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
}
