using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Play;
using Quibbet.Play.Art;
using Quibbet.Progress;
using Quibbet.UI.Views;

namespace Quibbet.Scenes;

/// <summary>
/// The effects every level scene carries besides its pieces, placed by episode so that level
/// files need nothing for them: the vignette tinted by episode (bonus levels take the bonus
/// entry), and in episode 3 the light that jumps on the music's beat.
/// </summary>
public static class LevelEffects
{
    public const string VignetteName = "Vignette";
    public const string BeatLightName = "Beat Light";

    /// <summary>The vignette's canvas sits over the level and under the HUD.</summary>
    public const int VignetteSortingOrder = HudView.SortingOrder - 5;

    /// <summary>The episode whose levels carry the beat light.</summary>
    public const int BeatLightEpisode = 3;

    /// <summary>Tempo of episode 3's music (content/audio/music/Episode3.yaml), beats per minute.</summary>
    public const float Episode3Tempo = 136f;

    /// <summary>The light jumps every second beat.</summary>
    public const int BeatsPerFlash = 2;

    /// <summary>The light's size, in world units across.</summary>
    public const float BeatLightScale = 6f;

    /// <summary>Above the backdrop, under every piece.</summary>
    public const int BeatLightSortingOrder = 1;

    private const float SecondsPerMinute = 60f;

    /// <summary>The vignette's tint per episode; episode 0 is the bonus levels' entry.</summary>
    public static readonly VignetteColor[] VignetteColors =
    [
        new(VignetteTint.BonusEntry, new Color(0.55f, 0.38f, 0.02f, 0.75f)),
        new(1, new Color(0.05f, 0.15f, 0.5f, 0.6f)),
        new(2, new Color(0.5f, 0.05f, 0.12f, 0.6f)),
        new(3, new Color(0.3f, 0.06f, 0.45f, 0.65f)),
    ];

    /// <summary>The beat light's colours (alpha comes from the light).</summary>
    public static readonly Color[] BeatLightColors =
    [
        new(1f, 0.25f, 0.6f), new(0.2f, 0.9f, 1f), new(1f, 0.85f, 0.2f), new(0.55f, 1f, 0.35f),
    ];

    /// <summary>Samples per beat of episode 3's music.</summary>
    public static int Episode3BeatSamples => (int)MathF.Round(Engine.Audio.AudioFormat.SampleRate * SecondsPerMinute / Episode3Tempo);

    /// <summary>Places the effects of the level scene <paramref name="sceneName"/> ("episode_level") in the active scene.</summary>
    public static void Place(string sceneName)
    {
        int episode = DataManager.EpisodeAndLevelNumbersFromSceneName(sceneName)[0];
        PlaceVignette();
        if (episode == BeatLightEpisode)
        {
            PlaceBeatLight();
        }
    }

    private static void PlaceVignette()
    {
        var canvas = ViewKit.Canvas(VignetteName + " Canvas", null, VignetteSortingOrder);
        var image = ViewKit.Fill(ViewKit.Area(VignetteName + " Image", canvas.transform, 0f, 0f, 1f, 1f), Color.white, ComicArt.Vignette());
        image.gameObject.SetActive(false); // shown, tinted, when the level starts
        var tint = canvas.gameObject.AddComponent<VignetteTint>();
        tint.vignette = image;
        tint.colors.AddRange(VignetteColors);
        canvas.gameObject.name = VignetteName;
    }

    private static void PlaceBeatLight()
    {
        var go = new GameObject(BeatLightName);
        go.transform.localScale = new System.Numerics.Vector3(BeatLightScale * 0.5f, BeatLightScale * 0.5f, 1f);
        var glow = go.AddComponent<SpriteRenderer>();
        glow.sprite = ComicArt.Glow();
        glow.color = Color.clear; // dark until the first beat
        glow.sortingLayerName = "Background";
        glow.sortingOrder = BeatLightSortingOrder;
        var light = go.AddComponent<Ep3Lights>();
        light.colors = BeatLightColors;
        light.beat = Episode3BeatSamples;
        light.beatsPerFlash = BeatsPerFlash;
    }
}
