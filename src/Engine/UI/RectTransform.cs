using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors, pivot,
/// anchored position and size delta (see <see cref="RectLayout"/>), in canvas units with y up.
/// Rotation and scale are the transform's own (<see cref="Transform.localAngle"/>,
/// <see cref="Transform.localScale"/>) and turn and scale the rectangle about its pivot.
/// </summary>
/// <remarks>
/// Added with <c>AddComponent&lt;RectTransform&gt;()</c>, it replaces the object's transform.
/// A change lays the rectangle (and, when its size changes, the rectangles below it) out at once;
/// reading <see cref="rect"/> lays out the chain of parents first; a rectangle is recomputed only
/// when one of its own values or its parent's rectangle changed. The layout writes the pivot's place into <see cref="Transform.localPosition"/>
/// (keeping its z, which orders depth); moving the transform directly moves the anchored position
/// by the same amount. Non-finite values are refused with a logged error.
/// </remarks>
public class RectTransform : Transform
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Centre;
    private Vector2 _anchorMax = Centre;
    private Vector2 _pivot = Centre;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout cache.
    [NonSerialized]
    private bool _dirty = true;
    [NonSerialized]
    private bool _placed;
    [NonSerialized]
    private Vector2 _parentMin;
    [NonSerialized]
    private Vector2 _parentMax;
    [NonSerialized]
    private Vector2 _size;
    [NonSerialized]
    private Vector2 _writtenLocal;

    // Set while the layout writes the pivot's place, so that write does not count as a move by code.
    [NonSerialized]
    private bool _layoutWriting;

    // Code set the local position since the last layout (a copy placed before it was ever laid out).
    private bool _movedDirectly;
    [NonSerialized]
    private Vector2 _builtPivot;
    [NonSerialized]
    private Matrix3x2 _worldToLocal;
    [NonSerialized]
    private int _inverseVersion = -1;
    [NonSerialized]
    private bool _inverseValid;

    /// <summary>Increases whenever the rectangle's size or pivot changes (graphics rebuild their geometry on it).</summary>
    public int rectVersion { get; private set; }

    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, nameof(anchorMin));
    }

    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, nameof(anchorMax));
    }

    /// <summary>The point the rectangle turns and scales about, as fractions of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, nameof(pivot));
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            ParentRect(out Vector2 min, out Vector2 max);
            AdoptDirectMove(min, max);
            return _anchoredPosition;
        }

        set => Set(ref _anchoredPosition, value, nameof(anchoredPosition));
    }

    /// <summary>How much larger than the anchors' rectangle this rectangle is, in canvas units.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value, nameof(sizeDelta));
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => RectLayout.OffsetMin(anchoredPosition, _sizeDelta, _pivot);
        set
        {
            if (!Finite(value, nameof(offsetMin)))
            {
                return;
            }

            var (ap, sd) = RectLayout.FromOffsets(value, offsetMax, _pivot);
            anchoredPosition = ap;
            sizeDelta = sd;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => RectLayout.OffsetMax(anchoredPosition, _sizeDelta, _pivot);
        set
        {
            if (!Finite(value, nameof(offsetMax)))
            {
                return;
            }

            var (ap, sd) = RectLayout.FromOffsets(offsetMin, value, _pivot);
            anchoredPosition = ap;
            sizeDelta = sd;
        }
    }

    /// <summary>The rectangle in this transform's local space (its origin is the pivot).</summary>
    public Rect rect
    {
        get
        {
            EnsureLayout();
            Vector2 min = RectLayout.LocalMin(_size, _pivot);
            return new Rect(min.X, min.Y, _size.X, _size.Y);
        }
    }

    /// <summary>The parent's rectangle, or null at the top of a UI hierarchy.</summary>
    public RectTransform? parentRect => parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        EnsureLayout();
        Vector2 anchorsSize = _size - _sizeDelta;
        Vector2 sd = _sizeDelta;
        if (axis == 0)
        {
            sd.X = size - anchorsSize.X;
        }
        else
        {
            sd.Y = size - anchorsSize.Y;
        }

        sizeDelta = sd;
    }

    /// <summary>
    /// Writes the world positions of the rectangle's corners, counter-clockwise from the lower-left,
    /// into <paramref name="corners"/> (at least four long).
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        Rect r = rect;
        Matrix3x2 m = localToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
    }

    /// <summary>The axis-aligned world rectangle around the (possibly turned) rectangle.</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>Whether a world point falls inside the rectangle (turns and scales included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Rect r = rect;
        if (_inverseVersion != version)
        {
            // Hit tests run for many rectangles per pointer event; the inverse is kept until the pose changes.
            _inverseValid = Matrix3x2.Invert(localToWorld, out _worldToLocal);
            _inverseVersion = version;
        }

        return _inverseValid && r.Contains(Vector2.Transform(world, _worldToLocal));
    }

    /// <summary>
    /// Lays out this rectangle if it or its parent's rectangle changed since the last time; when its
    /// size changes, its child rectangles are laid out too, so every transform below reads true at
    /// once. Setting a value lays out at once; the UI system also calls this top-down every frame.
    /// </summary>
    public void EnsureLayout()
    {
        ParentRect(out Vector2 parentMin, out Vector2 parentMax);
        AdoptDirectMove(parentMin, parentMax);
        if (!_dirty && _placed && parentMin == _parentMin && parentMax == _parentMax)
        {
            return;
        }

        var (pivotPosition, size) = RectLayout.Place(parentMin, parentMax, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
        _parentMin = parentMin;
        _parentMax = parentMax;
        _dirty = false;
        _placed = true;
        bool reshaped = size != _size || _pivot != _builtPivot;
        _size = size;
        _builtPivot = _pivot;
        _writtenLocal = pivotPosition;
        _layoutWriting = true;
        localPosition = new Vector3(pivotPosition, localPosition.Z);
        _layoutWriting = false;
        _movedDirectly = false;
        if (!reshaped)
        {
            return;
        }

        rectVersion++;
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.EnsureLayout();
            }
        }
    }

    private void ParentRect(out Vector2 min, out Vector2 max)
    {
        if (parent is RectTransform p)
        {
            Rect pr = p.rect;
            min = pr.min;
            max = pr.max;
            return;
        }

        min = Vector2.Zero;
        max = Vector2.Zero;
    }

    protected override void OnLocalPositionSet()
    {
        if (!_layoutWriting)
        {
            _movedDirectly = true;
        }
    }

    /// <summary>
    /// If game code moved the transform itself since the last layout (or it kept its world place
    /// under a new parent), takes the anchored position from where it now is, so both ways of
    /// moving a UI object agree. A rectangle moved by code before its first layout (a fresh copy
    /// placed by the code that made it) keeps that place too.
    /// </summary>
    private void AdoptDirectMove(Vector2 parentMin, Vector2 parentMax)
    {
        Vector3 local = localPosition;
        Vector2 at = new(local.X, local.Y);
        if (!_placed ? !_movedDirectly : at == _writtenLocal)
        {
            // Never laid out and not moved by code (its first layout places it), or not moved since.
            return;
        }

        _anchoredPosition = at - RectLayout.AnchorReference(parentMin, parentMax, _anchorMin, _anchorMax, _pivot);
        _writtenLocal = at;
        _movedDirectly = false;
        _dirty = true;
    }

    private void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (!Finite(value, what))
        {
            return;
        }

        ParentRect(out Vector2 min, out Vector2 max);
        AdoptDirectMove(min, max);
        if (field == value)
        {
            return;
        }

        field = value;
        _dirty = true;
        EnsureLayout();
    }

    private bool Finite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y))
        {
            return true;
        }

        Log.Error($"{what} of '{name}' must be finite, not {v}; it stays as it was.");
        return false;
    }
}
