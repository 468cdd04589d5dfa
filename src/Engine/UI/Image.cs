using System.Numerics;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.UI;

/// <summary>
/// A picture in a rectangle: a sprite (or plain colour without one) drawn whole, nine-sliced by
/// the sprite's border, or filled: a bar or a radial sweep showing <see cref="fillAmount"/> of it
/// (progress bars, timers). With <see cref="preserveAspect"/> a simple or filled picture keeps
/// the sprite's proportions inside the rectangle, placed by the pivot.
/// </summary>
public class Image : Graphic
{
    /// <summary>Sprite pixels per canvas unit at a multiplier of 1, for slicing borders and native size.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type = ImageType.Simple;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The picture; null draws the plain colour.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set => Change(ref _sprite, value);
    }

    /// <summary>A picture shown instead of <see cref="sprite"/> while set (a control's sprite-swap look).</summary>
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set => Change(ref _overrideSprite, value);
    }

    /// <summary>Simple, sliced or filled.</summary>
    public ImageType type
    {
        get => _type;
        set => Change(ref _type, value);
    }

    /// <summary>Whether a simple or filled picture keeps the sprite's proportions.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Change(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced picture draws its centre.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set => Change(ref _fillCenter, value);
    }

    /// <summary>How a filled picture grows.</summary>
    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Change(ref _fillMethod, value);
    }

    /// <summary>How much of a filled picture shows, 0 … 1 (clamped; NaN is refused with a logged error).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Fill amount of '{name}' must be a number; it stays {_fillAmount}.");
                return;
            }

            Change(ref _fillAmount, Mathf.Clamp01(value));
        }
    }

    /// <summary>Whether radial fills turn clockwise.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Change(ref _fillClockwise, value);
    }

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>): 0 … 3.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value < 0 || value > 3)
            {
                Log.Error($"Fill origin of '{name}' must be 0 to 3, not {value}; it stays {_fillOrigin}.");
                return;
            }

            Change(ref _fillOrigin, value);
        }
    }

    /// <summary>Scales the sliced borders down (above 1) or up (below 1); positive.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Pixels per unit multiplier of '{name}' must be positive, not {value}; it stays {_pixelsPerUnitMultiplier}.");
                return;
            }

            Change(ref _pixelsPerUnitMultiplier, value);
        }
    }

    /// <inheritdoc/>
    public override Texture mainTexture => overrideSprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>Sizes the rectangle to the sprite's pixels at the reference pixels per unit.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s is null)
        {
            return;
        }

        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = s.rect.size * (ReferencePixelsPerUnit / s.pixelsPerUnit);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        Sprite? s = overrideSprite;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (s is not null)
        {
            Rect uv = s.uv;
            uvMin = uv.min;
            uvMax = uv.max;
        }

        Vector2 min = rect.min, max = rect.max;
        if (_preserveAspect && s is not null && _type != ImageType.Sliced)
        {
            (min, max) = ImageGeometry.PreserveAspect(min, max, rectTransform.pivot, s.rect.width / s.rect.height);
        }

        switch (_type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                {
                    float unitsPerPixel = ReferencePixelsPerUnit / s.pixelsPerUnit / _pixelsPerUnitMultiplier;
                    Vector4 border = s.border * unitsPerPixel;
                    Vector2 texel = (uvMax - uvMin) / s.rect.size;
                    Vector4 uvBorder = new(s.border.X * texel.X, s.border.Y * texel.Y, s.border.Z * texel.X, s.border.W * texel.Y);
                    ImageGeometry.Sliced(mesh, min, max, uvMin, uvMax, border, uvBorder, _fillCenter);
                    break;
                }

            case ImageType.Filled:
                ImageGeometry.Filled(mesh, min, max, uvMin, uvMax, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            default:
                ImageGeometry.Simple(mesh, min, max, uvMin, uvMax);
                break;
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
    }
}
