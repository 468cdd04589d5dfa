/*
 * Builds the music gallery when the page starts. Start runs SetupMusic, which copies the template
 * for each unlocked track, fills the copy from its entry and stacks it below the one before. Only
 * then are the buttons linked to each other through FinishSetup.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Progress;

namespace Quibbet.Story;

/// <summary>The music gallery of the media page: one button per unlocked track, in the authored order, built once.</summary>
public class MusicViewerManager : Behaviour
{
    public MusicEntry[] music = [];

    /// <summary>Template of one button, carrying a <see cref="MusicViewer"/> and the tag "MusicButton".</summary>
    public GameObject? buttonTemplate;

    public Vector2 initialStartingPosition;
    public Vector2 _currentStartingPosition;
    public float buttonOffset = 1.8f;

    public List<MusicViewer> buttons { get; } = [];

    public static bool Unlocked(MusicEntry entry) => GalleryUnlock.Unlocked(entry.unlocksWithMessage, Storage.GameData);

    protected override void Start() => SetupMusic();

    public void SetupMusic()
    {
        if (buttonTemplate != null)
        {
            buttonTemplate.transform.localPosition = Vector3.Zero;
        }

        _currentStartingPosition = initialStartingPosition;
        foreach (var entry in music)
        {
            // A locked track is passed over before the position moves, so it leaves no gap. With
            // the default offset the shown buttons sit at Y, Y - 1.8, Y - 3.6.
            if (buttonTemplate == null || !Unlocked(entry))
            {
                continue;
            }

            var copy = EngineObject.Instantiate(buttonTemplate, transform);
            copy.SetActive(true);
            var viewer = copy.GetComponent<MusicViewer>()!;
            viewer.SetInfo(entry);
            copy.transform.localPosition = new Vector3(_currentStartingPosition, 0f);
            buttons.Add(viewer);
            _currentStartingPosition.Y -= buttonOffset;
        }

        // Needs its own pass: FinishSetup collects the tagged buttons that exist at that moment,
        // so inside the loop above an early button would miss later ones and could not clear their
        // playing mark.
        foreach (var b in buttons)
        {
            b.FinishSetup();
        }
    }
}
