using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Progress;

namespace Quibbet.Story;

/// <summary>
/// The dialogue gallery of the media page: one entry per unlocked scene, in the authored order,
/// built once when the page is made; a longer list than the threshold grows and starts higher.
/// </summary>
public class DialogueViewerManager : Behaviour
{
    public DialogueScene[] dialogueScenes = [];

    /// <summary>Template of one entry, carrying a <see cref="DialogueViewerEntry"/>.</summary>
    public GameObject? entryTemplate;

    public Vector2 initialStartingPosition;
    public Vector2 _currentStartingPosition;
    public float buttonOffset = 1.8f;
    public float baseListHeight = 16f;
    public float scrollListHeight = 17f;
    public int scrollCountThreshold = 6;
    public float listHeightPerScene;

    /// <summary>The entries made, in order.</summary>
    public List<DialogueViewerEntry> entries { get; } = [];

    public static bool Unlocked(DialogueScene scene) => GalleryUnlock.Unlocked(scene.unlocksWithMessage, Storage.GameData);

    protected override void Start() => SetupScenes();

    public void SetupScenes()
    {
        if (entryTemplate != null)
        {
            entryTemplate.transform.localPosition = Vector3.Zero;
        }

        _currentStartingPosition = initialStartingPosition;
        var unlocked = dialogueScenes.Where(Unlocked).ToList();
        int extra = Math.Max(unlocked.Count - scrollCountThreshold, 0);
        var rect = GetComponent<RectTransform>();
        float height = (listHeightPerScene * extra) + (extra > 0 ? scrollListHeight : baseListHeight);
        _currentStartingPosition.Y += listHeightPerScene * 0.5f * extra;
        foreach (var scene in unlocked)
        {
            if (entryTemplate == null)
            {
                break;
            }

            var copy = EngineObject.Instantiate(entryTemplate, transform);
            copy.SetActive(true);
            copy.transform.localPosition = new Vector3(_currentStartingPosition, 0f);
            var entry = copy.GetComponent<DialogueViewerEntry>()!;
            entry.SetScene(scene);
            entries.Add(entry);
            _currentStartingPosition.Y -= buttonOffset;
        }

        if (rect != null)
        {
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
        }
    }
}
