using Quibbet.Engine;
using Quibbet.Engine.Animation;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Engine.Video;

namespace Quibbet.Story;

/// <summary>
/// The menu's cutscene overlay: one shared player drawing into a render texture that a picture
/// shows over a full-screen overlay. The texture is 1080 wide and 2520 high for a tall clip fitted
/// by its width, else 1080 × 1920; the picture keeps the texture's shape.
/// </summary>
public class MediaViewer : Behaviour
{
    public const int TextureWidth = 1080;
    public const int TallTextureHeight = 2520;
    public const int TextureHeight = 1920;

    public static readonly int ShowCutscene = Animator.StringToHash("ShowCutscene");
    public static readonly int Skip = Animator.StringToHash("Skip");

    public VideoPlayerScript? videoPlayer;

    /// <summary>The texture the video is drawn into.</summary>
    public RenderTexture? videoTexture;

    /// <summary>The picture that shows the texture.</summary>
    public Image? videoImage;

    public AspectRatioFitter? aspectRatioFitter;

    /// <summary>Full-screen image behind the video.</summary>
    public Image? overlay;

    public Animator? anim;

    private readonly Action _ended;

    public MediaViewer() => _ended = Ended;

    /// <summary>The aspect ratio the picture's fitter is given for a mode.</summary>
    public static float AspectFor(VideoAspectRatio mode) =>
        mode == VideoAspectRatio.FitHorizontally ? (float)TextureWidth / TallTextureHeight : (float)TextureWidth / TextureHeight;

    public void SetVideoInfo(VideoAspectRatio mode, Color overlayColor)
    {
        bool tall = mode == VideoAspectRatio.FitHorizontally;
        var camera = videoPlayer?.targetCamera;
        if (camera != null)
        {
            camera.targetTexture = null;
        }

        videoTexture = new RenderTexture(TextureWidth, tall ? TallTextureHeight : TextureHeight) { name = "Cutscene" };
        if (camera != null)
        {
            camera.targetTexture = videoTexture;
            camera.backgroundColor = overlayColor;
        }

        if (videoImage != null)
        {
            videoImage.sprite = Sprite.Create(videoTexture, 1f);
        }

        if (aspectRatioFitter != null)
        {
            aspectRatioFitter.aspectMode = tall ? AspectMode.EnvelopeParent : AspectMode.FitInParent;
            aspectRatioFitter.aspectRatio = AspectFor(mode);
        }

        if (overlay != null)
        {
            overlay.color = overlayColor;
        }
    }

    public void StartCutscene(bool skip)
    {
        videoPlayer?.SetupVideo(startPaused: true);
        anim?.SetBool(ShowCutscene, true);
        anim?.SetBool(Skip, skip);
    }

    public void PlayCutscene() => videoPlayer?.Play();

    public void StopCutscene() => videoPlayer?.Stop();

    public void Ended() => anim?.SetBool(ShowCutscene, false);

    /// <summary>Whether the overlay is up.</summary>
    public bool showing => anim?.GetBool(ShowCutscene) ?? false;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        videoPlayer?.onVideoEnded.AddListener(_ended);
    }
}
