using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.UI;

namespace Quibbet.Story;

/// <summary>One button of the music gallery: the track's title, a mark on the playing track, a press selects it.</summary>
public class MusicViewer : Behaviour
{
    public const string MusicButtonTag = "MusicButton";

    public MusicManager.Tracks track;
    public Text? trackHeader;
    public GameObject? playingIndicator;
    public List<MusicViewer> _allButtons = [];

    /// <summary>A button on the viewer's object selects the track.</summary>
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(PlayTrack);

    public void SetInfo(MusicEntry entry)
    {
        if (trackHeader != null)
        {
            trackHeader.text = entry.Title;
        }

        track = entry.track;
    }

    public void FinishSetup()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(MusicButtonTag))
        {
            if (go.GetComponent<MusicViewer>() is { } viewer)
            {
                _allButtons.Add(viewer);
            }
        }

        if (MusicManager.script is { } music && music.selectedTrack == track)
        {
            SwitchActiveButtons();
        }
    }

    public void PlayTrack()
    {
        if (MusicManager.script is { } music)
        {
            music.track = track;
        }

        SwitchActiveButtons();
    }

    public void SwitchActiveButtons()
    {
        foreach (var b in _allButtons)
        {
            b.MarkPlaying(false);
        }

        MarkPlaying(true);
    }

    public void MarkPlaying(bool b) => playingIndicator?.SetActive(b);

    /// <summary>Whether the playing mark shows.</summary>
    public bool markedPlaying => playingIndicator?.activeSelf ?? false;
}
