using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers if asked) set by
/// dragging its handle or pressing its track: the value jumps to where the track is pressed, and a
/// press on the handle keeps the handle's offset under the pointer. The fill rectangle stretches from
/// the start to the value and the handle sits at the value, along <see cref="direction"/>. Values
/// outside the range are clamped; NaN is refused with a logged error. Changes run the
/// <see cref="onValueChanged"/> handlers with the new value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NonSerialized]
    private Vector2 _grabOffset;

    /// <summary>Runs with the new value whenever it changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>The value at the start of the track.</summary>
    public float minValue
    {
        get => _min;
        set
        {
            if (Refuse(value, nameof(minValue)))
            {
                return;
            }

            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value at the end of the track.</summary>
    public float maxValue
    {
        get => _max;
        set
        {
            if (Refuse(value, nameof(maxValue)))
            {
                return;
            }

            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is kept to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>).</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Where the value sits in the range, 0 … 1.</summary>
    public float normalizedValue
    {
        get => SliderMath.Normalize(_value, _min, _max);
        set
        {
            if (Refuse(value, nameof(normalizedValue)))
            {
                return;
            }

            Set(SliderMath.Denormalize(value, _min, _max), true);
        }
    }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle stretched from the start to the value, or null.</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle placed at the value, or null.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without running the change handlers.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.gameObject.activeInHierarchy && _handleRect.ContainsWorldPoint(eventData.position))
        {
            // Pressed on the handle: keep the handle where it is under the pointer.
            Vector2 local = _handleRect.InverseTransformPoint(eventData.position);
            _grabOffset = local - _handleRect.rect.center;
            return;
        }

        UpdateDrag(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        UpdateDrag(eventData.position);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(Vector2 screen)
    {
        RectTransform? track = (_handleRect?.parent as RectTransform) ?? (_fillRect?.parent as RectTransform) ?? transform as RectTransform;
        if (track is null)
        {
            return;
        }

        Rect r = track.rect;
        Vector2 local = track.InverseTransformPoint(screen);
        if (_handleRect is not null)
        {
            // The offset was measured in the handle's space; the handle is not turned against its track.
            local -= _grabOffset;
        }

        float length = axis == 0 ? r.width : r.height;
        if (length <= 0f)
        {
            return;
        }

        float t = axis == 0 ? (local.X - r.xMin) / length : (local.Y - r.yMin) / length;
        t = Mathf.Clamp01(t);
        normalizedValue = reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        if (Refuse(input, nameof(value)))
        {
            return;
        }

        float next = SliderMath.Clamp(input, _min, _max, _wholeNumbers);
        if (next == _value)
        {
            return;
        }

        _value = next;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int a = axis;
        if (_fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed)
            {
                Set(ref min, a, 1f - t);
            }
            else
            {
                Set(ref max, a, t);
            }

            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }

        if (_handleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reversed ? 1f - t : t;
            Set(ref min, a, at);
            Set(ref max, a, at);
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private bool Refuse(float v, string what)
    {
        if (!float.IsNaN(v))
        {
            return false;
        }

        Log.Error($"Slider '{name}' was given NaN as its {what}; it keeps {_value}.");
        return true;
    }
}
