using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// A scroll view: the player drags its <see cref="content"/> inside its <see cref="viewport"/>,
/// horizontally and/or vertically. Past the edges the content is held (clamped), rubber-banded and
/// sprung back (elastic) or left free; after a drag it glides on with the drag's
/// <see cref="velocity"/>, decelerating, when <see cref="inertia"/> is on. The normalized position
/// reads and sets where the view is (0 at the left or bottom, 1 at the right or top). Motion runs on
/// real time, so menus scroll while the game is frozen. Drag events reach the other handlers on the
/// same object too (a snapping pager listens there). Units are canvas units and seconds.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>How fast the measured velocity follows the drag (per second).</summary>
    public const float VelocityFollowRate = 10f;

    private RectTransform? _content;
    private RectTransform? _viewport;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;
    [NonSerialized]
    private Vector2 _velocity;
    [NonSerialized]
    private bool _dragging;
    [NonSerialized]
    private Vector2 _pointerStart;
    [NonSerialized]
    private Vector2 _contentStart;
    [NonSerialized]
    private Vector2 _previousPosition;
    [NonSerialized]
    private bool _hasPrevious;

    /// <summary>Runs with the normalized position whenever the content moves.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? content
    {
        get => _content;
        set
        {
            _content = value;
            _hasPrevious = false;
        }
    }

    /// <summary>The rectangle the content is seen through (this object's own rectangle if null).</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>Whether the content moves along x.</summary>
    public bool horizontal { get; set; } = true;

    /// <summary>Whether the content moves along y.</summary>
    public bool vertical { get; set; } = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic spring-back takes, about; positive.</summary>
    public float elasticity
    {
        get => _elasticity;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Elasticity of '{name}' must be positive, not {value}; it stays {_elasticity}.");
                return;
            }

            _elasticity = value;
        }
    }

    /// <summary>Canvas units the content moves per notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 50f;

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>The share of its speed a glide keeps after one second, 0 … 1.</summary>
    public float decelerationRate
    {
        get => _decelerationRate;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Deceleration rate of '{name}' must be a number; it stays {_decelerationRate}.");
                return;
            }

            _decelerationRate = Mathf.Clamp01(value);
        }
    }

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"Velocity of '{name}' must be finite, not {value}.");
                return;
            }

            _velocity = value;
        }
    }

    /// <summary>Whether a drag is in progress.</summary>
    public bool isDragging => _dragging;

    /// <summary>The view's rectangle.</summary>
    public RectTransform viewRect => _viewport ?? (RectTransform)transform;

    /// <summary>Where the view is along both axes (see <see cref="horizontalNormalizedPosition"/>).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (_content is null || !isActiveAndEnabled)
        {
            return;
        }

        // From the press, not from where the drag threshold was crossed: the content stays under the finger.
        _pointerStart = viewRect.InverseTransformPoint(eventData.pressPosition);
        _contentStart = _content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null || !isActiveAndEnabled)
        {
            return;
        }

        Vector2 pointer = viewRect.InverseTransformPoint(eventData.position);
        Vector2 wanted = _contentStart + (pointer - _pointerStart);

        // How far the content would lie outside the view at the wanted place.
        Vector2 offset = EdgeOffset(wanted - _content.anchoredPosition);
        Vector2 position = wanted + offset;
        if (movementType == MovementType.Elastic)
        {
            Vector2 view = viewRect.rect.size;
            if (offset.X != 0f)
            {
                position.X -= ScrollMath.RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= ScrollMath.RubberDelta(offset.Y, view.Y);
            }
        }
        else if (movementType == MovementType.Unrestricted)
        {
            position = wanted;
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// The mouse wheel: turning it towards the player shows what lies below (or, in a view that
    /// only scrolls sideways, what lies to the right). The content stops at the edges unless free.
    /// </summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (_content is null || !isActiveAndEnabled || _dragging || !float.IsFinite(scrollSensitivity))
        {
            return;
        }

        Vector2 wheel = eventData.scrollDelta;
        Vector2 move = new(-wheel.X, -wheel.Y);
        if (horizontal && !vertical && MathF.Abs(wheel.Y) > MathF.Abs(wheel.X))
        {
            move = new Vector2(wheel.Y, 0f);
        }

        Vector2 position = _content.anchoredPosition + move * scrollSensitivity;
        if (movementType != MovementType.Unrestricted)
        {
            position += EdgeOffset(position - _content.anchoredPosition);
        }

        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        float dt = gameObject.host.time.unscaledDeltaTime;
        Vector2 position = _content.anchoredPosition;
        if (!_dragging && dt > 0f)
        {
            Vector2 offset = EdgeOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                float vx = _velocity.X, vy = _velocity.Y;
                if (horizontal)
                {
                    position.X = ScrollMath.Coast(position.X, offset.X, ref vx, movementType, _elasticity, inertia, _decelerationRate, dt);
                }
                else
                {
                    vx = 0f;
                }

                if (vertical)
                {
                    position.Y = ScrollMath.Coast(position.Y, offset.Y, ref vy, movementType, _elasticity, inertia, _decelerationRate, dt);
                }
                else
                {
                    vy = 0f;
                }

                _velocity = new Vector2(vx, vy);
                if (movementType == MovementType.Clamped)
                {
                    Vector2 back = EdgeOffset(position - _content.anchoredPosition);
                    position += back;
                    if (back.X != 0f)
                    {
                        _velocity.X = 0f;
                    }

                    if (back.Y != 0f)
                    {
                        _velocity.Y = 0f;
                    }
                }

                SetContentPosition(position);
            }
        }

        Vector2 now = _content.anchoredPosition;
        if (_dragging && inertia && dt > 0f && _hasPrevious)
        {
            Vector2 measured = (now - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * VelocityFollowRate));
        }

        if (!_hasPrevious || now != _previousPosition)
        {
            if (_hasPrevious)
            {
                onValueChanged.Invoke(normalizedPosition);
            }

            _previousPosition = now;
            _hasPrevious = true;
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }

        Vector2 current = _content.anchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        _content.anchoredPosition = position;
    }

    /// <summary>The content's rectangle in the view's space after moving it by <paramref name="move"/>.</summary>
    private (Vector2 min, Vector2 max) ContentBounds(Vector2 move)
    {
        RectTransform view = viewRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        _content!.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = view.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min + move, max + move);
    }

    private Vector2 EdgeOffset(Vector2 move)
    {
        if (movementType == MovementType.Unrestricted || _content is null)
        {
            return Vector2.Zero;
        }

        Rect view = viewRect.rect;
        var (min, max) = ContentBounds(move);
        Vector2 pivot = _content.pivot;
        float x = horizontal ? ScrollMath.EdgeOffset(min.X, max.X, view.xMin, view.xMax, pivot.X) : 0f;
        float y = vertical ? ScrollMath.EdgeOffset(min.Y, max.Y, view.yMin, view.yMax, pivot.Y) : 0f;
        return new Vector2(x, y);
    }

    private float GetNormalized(int axis)
    {
        if (_content is null)
        {
            return 0f;
        }

        Rect view = viewRect.rect;
        var (min, max) = ContentBounds(Vector2.Zero);
        return axis == 0
            ? ScrollMath.NormalizedPosition(min.X, max.X, view.xMin, view.xMax)
            : ScrollMath.NormalizedPosition(min.Y, max.Y, view.yMin, view.yMax);
    }

    private void SetNormalized(int axis, float value)
    {
        if (_content is null)
        {
            return;
        }

        if (float.IsNaN(value))
        {
            Log.Error($"Normalized position of '{name}' must be a number.");
            return;
        }

        Rect view = viewRect.rect;
        var (min, max) = ContentBounds(Vector2.Zero);
        float move = axis == 0
            ? ScrollMath.MoveForNormalized(value, min.X, max.X, view.xMin, view.xMax)
            : ScrollMath.MoveForNormalized(value, min.Y, max.Y, view.yMin, view.yMax);
        if (move == 0f)
        {
            return;
        }

        // The move is in the view's space; content and view are not turned against each other.
        Vector2 position = _content.anchoredPosition;
        if (axis == 0)
        {
            position.X += move;
        }
        else
        {
            position.Y += move;
        }

        _content.anchoredPosition = position;
    }
}
