using Quibbet.Engine;
using Quibbet.Engine.Video;

namespace Quibbet.Story;

/// <summary>
/// One cutscene of the menu (the intro, and the entries of the media page): its chapters and
/// settings, loaded into the media viewer's shared player when it starts.
/// </summary>
public class CutsceneViewer : Behaviour
{
    public List<VideoClip> videoClips = [];

    /// <summary>
    /// Clips of the content folder loaded the first time the cutscene starts, when
    /// <see cref="videoClips"/> is empty: a motion comic paints its pictures as it loads, which the
    /// menu need not wait for unless the cutscene plays.
    /// </summary>
    public string[] clipNames = [];
    public bool pauseAfterChapters = true;
    public bool videoContainsMusic;
    public bool fade;
    public float fadeOutTime;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;
    public Color overlayColor = Color.black;
    public MediaViewer? mediaViewer;
    public VideoPlayerScript? _videoPlayer;

    /// <summary>The cutscene's title on its gallery button.</summary>
    public string title = "";

    public void StartCutscene(bool skip)
    {
        if (mediaViewer == null)
        {
            Log.Error("A cutscene needs a media viewer to play in.");
            return;
        }

        _videoPlayer ??= mediaViewer.videoPlayer;
        if (_videoPlayer == null)
        {
            Log.Error("A cutscene needs a media viewer to play in.");
            return;
        }

        if (videoClips.Count == 0 && clipNames.Length > 0)
        {
            videoClips = CutsceneLibrary.LoadAll(clipNames);
        }

        _videoPlayer.pauseAfterChapters = pauseAfterChapters;
        _videoPlayer.clips = videoClips;
        _videoPlayer.videoContainsMusic = videoContainsMusic;
        _videoPlayer.aspectRatio = aspectRatio;
        _videoPlayer.fade = fade;
        _videoPlayer.fadeOutTime = fadeOutTime;
        mediaViewer.SetVideoInfo(aspectRatio, overlayColor);
        mediaViewer.StartCutscene(skip);
    }
}
