using System.Numerics;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// A small scene that shows what the render model draws: sprites from the code-drawn atlas (simple and
/// 9-sliced), particles, a trail, text in both fonts, a render texture shown through the halftone
/// shader, and a button that counts taps, swaps the background and flashes. Used by the end-to-end
/// tests and for looking at the backend by eye.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Scene name on the command line.</summary>
    public const string Name = "showcase";

    /// <summary>Background before any tap, and after an even number of taps.</summary>
    public static readonly Color Background = new(0.96f, 0.89f, 0.74f);

    /// <summary>Background after an odd number of taps.</summary>
    public static readonly Color TappedBackground = new(0.55f, 0.8f, 0.95f);

    /// <summary>World position of the tap button's centre.</summary>
    public static readonly Vector2 ButtonCentre = new(0f, -3.8f);

    /// <summary>Height of the UI strip along the top, in game pixels.</summary>
    private const float OverlayHeight = 28f;

    /// <summary>Object layer seen only by the camera that draws into the render texture.</summary>
    private const int OffscreenLayer = 5;

    /// <summary>Builds the scene in the current host.</summary>
    public static void Build(EngineHost host)
    {
        var atlas = ShowcaseArt.Build();
        using var build = host.BeginBuild();

        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        camera.orthographicSize = 4.8f;
        camera.backgroundColor = Background;
        camera.cullingMask = ~(1 << OffscreenLayer);

        Text("Title", "QUIBBET", Font.comic, 0.9f, ShowcaseArt.Ink, new Vector2(0f, 4.0f));
        Text("Subtitle", "Sprites, particles, trails, text, shaders", Font.sans, 0.26f, ShowcaseArt.Ink, new Vector2(0f, 3.3f));

        Sprite("Red ball", atlas.Get("ball red"), new Vector2(-1.4f, 2.0f), 1f);
        Sprite("Blue ball", atlas.Get("ball blue"), new Vector2(1.4f, 2.0f), 1f);
        var star = Sprite("Star", atlas.Get("star"), new Vector2(0f, 2.0f), 0.7f);
        var spin = star.gameObject.AddComponent<ShowcaseMotion>();
        spin.centre = new Vector2(0f, 2.0f);
        spin.radius = 0f;
        spin.spin = 90f;

        // A second camera draws a small scene into a texture, which a sprite shows through the halftone shader.
        var picture = new RenderTexture(256, 256) { name = "showcase picture" };
        var offscreen = new GameObject("Picture Camera").AddComponent<Camera>();
        offscreen.transform.position = new Vector3(100f, 0f, -10f);
        offscreen.orthographicSize = 1.5f;
        offscreen.backgroundColor = new Color(0.2f, 0.55f, 0.35f);
        offscreen.cullingMask = 1 << OffscreenLayer;
        offscreen.targetTexture = picture;
        offscreen.depth = -1f;
        var inner = Sprite("Picture star", atlas.Get("star"), new Vector2(100f, 0f), 1.6f);
        inner.gameObject.layer = OffscreenLayer;
        var innerSpin = inner.gameObject.AddComponent<ShowcaseMotion>();
        innerSpin.centre = new Vector2(100f, 0f);
        innerSpin.radius = 0f;
        innerSpin.spin = -60f;
        var shown = Sprite("Picture", Rendering.Sprite.Create(picture, 128f), new Vector2(-1.25f, -0.1f), 1f);
        var halftone = new Material(Shader.Find(Shader.Halftone)!);
        halftone.SetFloat("_DotSize", 7f);
        halftone.SetVector("_Resolution", new Vector4(256f, 256f, 0f, 0f));
        shown.sharedMaterial = halftone;

        var bubble = Sprite("Bubble", atlas.Get("bubble"), new Vector2(1.35f, -0.1f), 1f);
        bubble.drawMode = SpriteDrawMode.Sliced;
        bubble.size = new Vector2(2.3f, 1.7f);
        var says = Text("Bubble text", "Pow! Tap the button below.", Font.comic, 0.3f, ShowcaseArt.Ink, new Vector2(1.35f, -0.1f));
        says.maxWidth = 1.9f;
        says.sortingOrder = 1;

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(-1.4f, -2.6f, 0f);
        sparks.sprite = atlas.Get("spark");
        sparks.rateOverTime = 40f;
        sparks.startSpeed = new FloatRange(1.5f, 3f);
        sparks.startSize = new FloatRange(0.15f, 0.35f);
        sparks.startLifetime = new FloatRange(0.6f, 1.1f);
        sparks.startColor = ShowcaseArt.Yellow;
        sparks.startColor2 = new Color(1f, 0.45f, 0.1f);
        sparks.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        sparks.sizeOverLifetime = LifetimeCurve.Linear(1f, 0.3f);
        sparks.gravityModifier = 0.3f;
        sparks.spreadAngle = 40f;
        sparks.bursts = [new ParticleBurst(0f, 20)];

        var runner = Sprite("Trail ball", atlas.Get("ball red"), new Vector2(1.3f, -2.3f), 0.25f);
        var orbit = runner.gameObject.AddComponent<ShowcaseMotion>();
        orbit.centre = new Vector2(1.3f, -2.3f);
        orbit.radius = 0.7f;
        orbit.speed = 0.6f;
        var trail = runner.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.widthMultiplier = 0.22f;
        trail.colorGradient = Gradient.Linear(ShowcaseArt.Red, ShowcaseArt.Yellow.WithAlpha(0f));
        trail.sortingOrder = -1;

        var button = Sprite("Button", atlas.Get("button"), ButtonCentre, 1f);
        button.drawMode = SpriteDrawMode.Sliced;
        button.size = new Vector2(3f, 1f);
        button.sharedMaterial = new Material(Shader.Find(Shader.ColorFlash)!);
        var label = Text("Button label", "TAP ME", Font.comic, 0.45f, ShowcaseArt.Ink, ButtonCentre);
        label.sortingOrder = 1;
        Overlay();
        var tapper = button.gameObject.AddComponent<ShowcaseButton>();
        tapper.button = button;
        tapper.label = label;
        tapper.view = camera;
        tapper.idleBackground = Background;
        tapper.tappedBackground = TappedBackground;
    }

    /// <summary>A screen-space canvas strip along the top edge: UI text over every camera.</summary>
    private static void Overlay()
    {
        var canvasObject = new GameObject("Overlay");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var strip = new GameObject("Strip");
        var rect = strip.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(0f, OverlayHeight);
        rect.anchoredPosition = Vector2.Zero;
        var panel = strip.AddComponent<Image>();
        panel.color = ShowcaseArt.Ink.WithAlpha(0.85f);
        var labelObject = new GameObject("Strip label");
        var labelRect = labelObject.AddComponent<RectTransform>();
        labelRect.SetParent(strip.transform, false);
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.sizeDelta = Vector2.Zero;
        var label = labelObject.AddComponent<Text>();
        label.font = Font.sans;
        label.fontSize = 18f;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = ShowcaseArt.Paper;
        label.text = "UI overlay: <b>bold</b>, <i>italic</i>, <color=#ffd21aff>colour</color>, \u00e9\u00e8\u00e7";
    }

    private static SpriteRenderer Sprite(string name, Sprite sprite, Vector2 at, float scale)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.transform.position = new Vector3(at, 0f);
        renderer.transform.localScale = new Vector3(scale, scale, 1f);
        return renderer;
    }

    private static TextRenderer Text(string name, string text, Font font, float size, Color color, Vector2 at)
    {
        var renderer = new GameObject(name).AddComponent<TextRenderer>();
        renderer.text = text;
        renderer.font = font;
        renderer.fontSize = size;
        renderer.color = color;
        renderer.transform.position = new Vector3(at, 0f);
        return renderer;
    }
}
