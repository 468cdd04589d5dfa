using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// The UI's part of the frame: once a frame, after the late updates, it scales the root canvases
/// to the screen, lays out what changed, fades control tints, and puts every visible graphic in
/// draw order (canvases by sorting order, camera canvases before overlays; inside a canvas,
/// depth first in hierarchy order), with the canvas groups' alpha and the rect masks' clips
/// worked out on the way. The pointer is routed (<see cref="EventSystem"/>) against that order,
/// topmost first. One per host, created on first use; steady frames allocate nothing.
/// </summary>
public sealed class UISystem : IRenderSystem, IScreenDrawSource, IDrawSource
{
    /// <summary>The object layer camera canvases are drawn on (cameras see it through their culling mask).</summary>
    public const int UILayer = 5;

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _groups = new();
    private readonly List<Graphic> _drawn = new(256);
    private readonly List<int> _groupEnd = new();
    private long _frame;
    private long _preparedFrame = -1;
    private int _screenWidth;
    private int _screenHeight;

    private UISystem(EngineHost host)
    {
        _host = host;
        var render = host.GetOrAddSystem(static h => new RenderSystem(h));
        render.AddScreenSource(this);
        render.AddSource(this);
    }

    /// <inheritdoc/>
    public int drawLayer => UILayer;

    /// <summary>The UI system of <paramref name="host"/>, created and plugged in on first use.</summary>
    public static UISystem For(EngineHost host) => host.GetOrAddSystem(h => new UISystem(h));

    /// <summary>The graphics drawn this frame, bottom first.</summary>
    public IReadOnlyList<Graphic> drawnGraphics => _drawn;

    /// <summary>The canvases that sort on their own, in draw order, as of the last frame.</summary>
    public IReadOnlyList<Canvas> sortedCanvases => _groups;

    /// <summary>Number of graphics drawn through canvas <paramref name="index"/> of <see cref="sortedCanvases"/> and the ones before it.</summary>
    public int DrawnThrough(int index) => _groupEnd[index];

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <inheritdoc/>
    public void Render() => EnsurePrepared();

    /// <inheritdoc/>
    public void DrawScreen(DrawList list, int screenWidth, int screenHeight)
    {
        EnsurePrepared();
        for (int g = 0; g < _groups.Count; g++)
        {
            Canvas c = _groups[g];
            if (IsOverlay(c))
            {
                DrawGroup(g, new UIDrawTarget(list, Matrix3x2.Identity, 0, c.sortingOrder, 0f));
            }
        }
    }

    /// <inheritdoc/>
    public void Draw(DrawList list, Camera camera)
    {
        EnsurePrepared();
        for (int g = 0; g < _groups.Count; g++)
        {
            Canvas c = _groups[g];
            if (IsOverlay(c) || c.rootCanvas.worldCamera != camera)
            {
                continue;
            }

            // Screen pixels to the camera's world: the camera's projection is affine.
            Vector3 o = camera.ScreenToWorldPoint(Vector3.Zero);
            Vector3 x = camera.ScreenToWorldPoint(Vector3.UnitX) - o;
            Vector3 y = camera.ScreenToWorldPoint(Vector3.UnitY) - o;
            var toWorld = new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
            int layer = SortingLayer.GetLayerValueFromName(c.sortingLayerName);
            DrawGroup(g, new UIDrawTarget(list, toWorld, layer, c.sortingOrder, camera.transform.position.Z + c.rootCanvas.planeDistance));
        }
    }

    private void DrawGroup(int group, in UIDrawTarget target)
    {
        int start = group == 0 ? 0 : _groupEnd[group - 1];
        int end = _groupEnd[group];
        for (int i = start; i < end; i++)
        {
            Graphic graphic = _drawn[i];
            try
            {
                graphic.Draw(in target);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Lays out and orders the UI once per frame, whoever asks first (the render system or this system).</summary>
    private void EnsurePrepared()
    {
        long frame = _host.time.frameCount;
        Vector2Int screen = new(_host.screen.width, _host.screen.height);
        if (frame == _preparedFrame && screen.x == _screenWidth && screen.y == _screenHeight)
        {
            return;
        }

        _preparedFrame = frame;
        _screenWidth = screen.x;
        _screenHeight = screen.y;
        PrepareCore(_host.time.deltaTime, _host.time.unscaledDeltaTime);
    }

    private readonly record struct Vector2Int(int x, int y);

    /// <summary>
    /// Scales, lays out and orders the UI now (done once a frame by the render step; tests and tools
    /// call it to see the result of changes at once).
    /// </summary>
    public void Prepare() => PrepareCore(0f, 0f);

    private void PrepareCore(float scaledDelta, float unscaledDelta)
    {
        _frame++;
        _groups.Clear();
        _drawn.Clear();
        _groupEnd.Clear();
        Vector2 screen = new(_host.screen.width, _host.screen.height);

        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.isActiveAndEnabled || c.isDestroyed)
            {
                continue;
            }

            if (c.isRootCanvas)
            {
                DriveRoot(c, RootSize(c, screen));
            }

            if (c.sortsOnItsOwn)
            {
                InsertSorted(c);
            }
        }

        for (int g = 0; g < _groups.Count; g++)
        {
            Canvas c = _groups[g];
            var parent = c.transform.parent;
            CanvasGroup.Evaluate(parent, out float alpha, out _, out bool blocks);
            bool hasClip = InheritedClip(parent, out Rect clip);
            Walk(c.transform, c, alpha, blocks, hasClip, clip, scaledDelta, unscaledDelta, isGroupRoot: true);
            _groupEnd.Add(_drawn.Count);
        }
    }

    /// <summary>
    /// The topmost graphic under <paramref name="screen"/> (pixels, origin lower-left) that takes the
    /// pointer: drawn last frame, a raycast target, not under a group that lets the pointer through,
    /// and inside its clip. Null over empty space.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _drawn.Count - 1; i >= 0; i--)
        {
            Graphic g = _drawn[i];
            if (!g.raycastTarget || !g.groupBlocks || g.isDestroyed || !g.isActiveAndEnabled)
            {
                continue;
            }

            if (g.Raycast(screen))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>
    /// The pixels a root canvas fills: the screen, or for a canvas drawn through a camera that
    /// renders into a texture (an off-screen picture), that texture.
    /// </summary>
    internal static Vector2 RootSize(Canvas c, Vector2 screen) =>
        c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera?.targetTexture is { } target
            ? new Vector2(target.width, target.height)
            : screen;

    internal static void DriveRoot(Canvas c, Vector2 screen)
    {
        var scaler = c.gameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled)
        {
            float factor = scaler.ComputeScaleFactor(screen);
            if (factor > 0f && float.IsFinite(factor))
            {
                c.scaleFactor = factor;
            }
        }

        float s = c.scaleFactor;
        RectTransform rt = c.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / s;
        rt.anchoredPosition = screen * 0.5f;
        rt.localScale = new Vector3(s, s, 1f);
        rt.localAngle = 0f;
    }

    private void InsertSorted(Canvas c)
    {
        // Stable insertion: camera canvases first, then overlays; by sorting order; ties keep enable order.
        int key = c.sortingOrder;
        bool overlay = IsOverlay(c);
        int at = _groups.Count;
        while (at > 0)
        {
            Canvas before = _groups[at - 1];
            bool beforeOverlay = IsOverlay(before);
            if (beforeOverlay == overlay ? before.sortingOrder <= key : !beforeOverlay)
            {
                break;
            }

            at--;
        }

        _groups.Insert(at, c);
    }

    private static bool IsOverlay(Canvas c) =>
        c.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || c.rootCanvas.worldCamera is null;

    private static bool InheritedClip(Transform? t, out Rect clip)
    {
        clip = default;
        bool has = false;
        for (; t is not null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask>();
            if (mask is not null && mask.enabled && t is RectTransform rt)
            {
                Rect r = rt.worldRect;
                clip = has ? Intersect(clip, r) : r;
                has = true;
            }
        }

        return has;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin);
        float yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        float yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private void Walk(Transform t, Canvas canvas, float alpha, bool blocks, bool hasClip, Rect clip,
        float scaledDelta, float unscaledDelta, bool isGroupRoot)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        if (t is RectTransform rt)
        {
            rt.EnsureLayout();
        }

        Graphic? graphic = null;
        bool masks = false;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isGroupRoot:
                    if (!nested.enabled || nested.overrideSorting)
                    {
                        return; // a switched-off canvas hides what it holds; an overriding one is drawn on its own
                    }

                    canvas = nested;
                    break;
                case CanvasGroup group when group.enabled:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
                case RectMask mask when mask.enabled:
                    masks = true;
                    break;
                case Graphic g when graphic is null && !g.isDestroyed:
                    graphic = g;
                    break;
            }
        }

        if (graphic is not null && graphic.isActiveAndEnabled)
        {
            graphic.drawCanvas = canvas;
            graphic.drawOrder = _drawn.Count;
            graphic.drawFrame = _frame;
            graphic.inheritedAlpha = alpha;
            graphic.groupBlocks = blocks;
            graphic.hasClip = hasClip;
            graphic.clipRect = clip;
            graphic.AdvanceTint(scaledDelta, unscaledDelta);
            _drawn.Add(graphic);
        }

        if (masks && t is RectTransform maskRect)
        {
            Rect r = maskRect.worldRect;
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), canvas, alpha, blocks, hasClip, clip, scaledDelta, unscaledDelta, isGroupRoot: false);
        }
    }
}
