using Quibbet.Engine;
using Quibbet.Engine.UI;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>The level's assist marker: an image coloured while the player uses assist (outside replays), else invisible.</summary>
public class DisableWithAssist : Behaviour
{
    public Image? image;

    /// <summary>Words on the image, shown and hidden with it.</summary>
    public Text? label;

    /// <summary>The image's colour while assist is used.</summary>
    public Color usingColor = new(1f, 1f, 1f, 0.8f);

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        SetActive();
    }

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    /// <summary>Colours the image by the settings and the replay mode.</summary>
    public void SetActive()
    {
        if (image is null)
        {
            return;
        }

        bool show = DataManager.GameSettings.UsingAssist && !(DataManager.script?.replayMode ?? false);
        image.color = show ? usingColor : Color.clear;
        if (label is not null)
        {
            label.color = label.color.WithAlpha(show ? 1f : 0f);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => SetActive();
}
