using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// The root of a piece of UI: everything below it with a <see cref="Graphic"/> is laid out, drawn
/// in hierarchy order (later siblings over earlier ones) and hit by the pointer in the reverse
/// order. Canvases are drawn by <see cref="sortingOrder"/> (higher over lower; equal orders in the
/// order they were enabled); a canvas inside another one is drawn as part of it unless it
/// <see cref="overrideSorting"/>, in which case it sorts by its own order. Overlay canvases are
/// drawn over the camera's picture and take the pointer first. Switching a canvas component off
/// hides everything it holds (and the pointer passes through).
/// </summary>
/// <remarks>
/// A root canvas's rectangle is driven by the UI system: for both modes it covers the screen,
/// with its lower-left corner at the screen's, and is <see cref="scaleFactor"/> pixels to the unit
/// (set each frame by a <see cref="CanvasScaler"/> on the same object, if any). The UI's world space
/// is thus the screen's pixels (origin lower-left, y up), the space pointer positions come in; a
/// camera canvas is carried into the camera's world only when drawn.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    /// <summary>Overlay or through a camera.</summary>
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases (and, through a camera, among the camera's sprites).</summary>
    public int sortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="sortingOrder"/> instead of drawing as part of its parent.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>
    /// The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas is drawn through; without one it
    /// is drawn like an overlay.
    /// </summary>
    public Camera? worldCamera { get; set; }

    /// <summary>The sorting layer a camera canvas is drawn on among the camera's sprites.</summary>
    public string sortingLayerName { get; set; } = SortingLayer.Default;

    /// <summary>Distance in front of the camera of a camera canvas (its depth among the sprites).</summary>
    public float planeDistance { get; set; } = 100f;

    /// <summary>Pixels per canvas unit; positive.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Scale factor of canvas '{name}' must be positive, not {value}; it stays {_scaleFactor}.");
                return;
            }

            _scaleFactor = value;
        }
    }

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Whether no canvas lies above this one.</summary>
    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The topmost canvas of this canvas's chain.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var p = parentCanvas; p is not null; p = p.parentCanvas)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Whether this canvas sorts on its own (a root, or a nested one overriding).</summary>
    public bool sortsOnItsOwn => overrideSorting || isRootCanvas;

    /// <summary>The order value used to sort: its own when sorting on its own, else its parent's.</summary>
    public int effectiveSortingOrder => sortsOnItsOwn ? sortingOrder : parentCanvas!.effectiveSortingOrder;

    protected override void Awake()
    {
        if (transform is not RectTransform)
        {
            gameObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable()
    {
        UISystem.For(gameObject.host).Register(this);
        EventSystem.For(gameObject.host);
        if (isRootCanvas)
        {
            // Cover the screen at once, so rectangles built under the canvas read true before the first frame.
            UISystem.DriveRoot(this, new System.Numerics.Vector2(gameObject.host.screen.width, gameObject.host.screen.height));
        }
    }

    protected override void OnDisable() => UISystem.For(gameObject.host).Unregister(this);
}
