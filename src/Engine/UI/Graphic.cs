using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// Something a canvas draws (an image, a label): its geometry in its rectangle, a colour, and
/// whether the pointer can hit it (<see cref="raycastTarget"/>). Geometry is rebuilt only when the
/// graphic marks it dirty or its rectangle's size changes; colour, group alpha and the transition
/// tint of a control are applied when drawing, so fading or tinting rebuilds nothing.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private readonly UIMesh _mesh = new();
    [NonSerialized]
    private bool _meshDirty = true;
    [NonSerialized]
    private int _builtRectVersion = -1;

    // The tint a control's colour transition fades (see CrossFadeColor).
    [NonSerialized]
    private Color _tint = Color.white;
    [NonSerialized]
    private Color _tintFrom = Color.white;
    [NonSerialized]
    private Color _tintTo = Color.white;
    [NonSerialized]
    private float _tintDuration;
    [NonSerialized]
    private float _tintElapsed;
    private bool _tintIgnoresTimeScale = true;

    // Filled in by the UI system's walk of each frame.
    [NonSerialized]
    internal Canvas? drawCanvas;
    [NonSerialized]
    internal int drawOrder = -1;
    [NonSerialized]
    internal long drawFrame = -1;
    [NonSerialized]
    internal float inheritedAlpha = 1f;
    [NonSerialized]
    internal bool groupBlocks = true;
    [NonSerialized]
    internal bool hasClip;
    [NonSerialized]
    internal Rect clipRect;

    /// <summary>The graphic's base colour (multiplied into its texture).</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (!float.IsFinite(value.r) || !float.IsFinite(value.g) || !float.IsFinite(value.b) || !float.IsFinite(value.a))
            {
                Log.Error($"Colour of '{name}' must be finite, not {value}; it stays {_color}.");
                return;
            }

            _color = value;
        }
    }

    /// <summary>The material drawn with (its shader and parameters), or null for the plain one.</summary>
    public Material? material { get; set; }

    /// <summary>The texture the geometry shows: white unless the graphic has a picture.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>Whether the pointer can hit this graphic (and so the controls it belongs to).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The graphic's rectangle.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas that drew this graphic last frame, or null if it was not drawn.</summary>
    public Canvas? canvas => drawCanvas;

    /// <summary>The transition tint now applied on top of <see cref="color"/>.</summary>
    public Color tint => _tint;

    /// <summary>The colour the graphic is drawn with: colour × tint, with the canvas groups' alpha.</summary>
    public Color drawColor
    {
        get
        {
            Color c = _color * _tint;
            return c.WithAlpha(c.a * inheritedAlpha);
        }
    }

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once
    /// for 0), on real time when <paramref name="ignoreTimeScale"/>.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        if (target == _tintTo && (_tint == target || _tintDuration > 0f))
        {
            return;
        }

        _tintFrom = _tint;
        _tintTo = target;
        _tintElapsed = 0f;
        _tintIgnoresTimeScale = ignoreTimeScale;
        _tintDuration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        if (_tintDuration == 0f)
        {
            _tint = target;
        }
    }

    /// <summary>Whether a point in the UI's world space (screen pixels) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 world)
    {
        if (hasClip && !clipRect.Contains(world))
        {
            return false;
        }

        return rectTransform.ContainsWorldPoint(world);
    }

    /// <summary>The geometry, rebuilt first if needed.</summary>
    public UIMesh GetMesh()
    {
        var rt = rectTransform;
        Rect r = rt.rect;
        if (_meshDirty || rt.rectVersion != _builtRectVersion)
        {
            _mesh.Clear();
            OnPopulateMesh(_mesh, r);
            _meshDirty = false;
            _builtRectVersion = rt.rectVersion;
        }

        return _mesh;
    }

    /// <summary>Writes the graphic's quads for its rectangle <paramref name="rect"/> (local space).</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Rect rect);

    /// <summary>
    /// Adds this frame's draw commands to <paramref name="target"/>: the quads of the geometry
    /// carried to the screen, clipped by the rect masks above, in the draw colour. Nothing is added
    /// when the draw colour is fully transparent.
    /// </summary>
    protected internal virtual void Draw(in UIDrawTarget target)
    {
        Color c = drawColor;
        if (c.a <= 0f)
        {
            return;
        }

        UIMesh mesh = GetMesh();
        Matrix3x2 world = rectTransform.localToWorld;
        Texture texture = mainTexture;
        var quads = mesh.quads;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly UIQuad q = ref quads[i];
            var w = new UIQuad(Vector2.Transform(q.p0, world), Vector2.Transform(q.p1, world),
                Vector2.Transform(q.p2, world), Vector2.Transform(q.p3, world), q.uvMin, q.uvMax);
            if (hasClip && !UIClip.Clip(ref w, clipRect))
            {
                continue;
            }

            Matrix3x2 m = target.toTarget;
            target.list.AddQuad(texture, material, c,
                Vector2.Transform(w.p0, m), Vector2.Transform(w.p1, m), Vector2.Transform(w.p2, m), Vector2.Transform(w.p3, m),
                w.uvMin, w.uvMax, target.sortingLayer, target.sortingOrder, target.depth);
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform)
        {
            gameObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => _meshDirty = true;

    /// <summary>Advances the tint fade; called by the UI system once a frame.</summary>
    internal void AdvanceTint(float scaledDelta, float unscaledDelta)
    {
        if (_tintDuration <= 0f)
        {
            return;
        }

        _tintElapsed += _tintIgnoresTimeScale ? unscaledDelta : scaledDelta;
        float t = _tintElapsed / _tintDuration;
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f)
        {
            _tintDuration = 0f;
        }
    }
}
