using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor from the screen size, so a menu authored for the reference
/// resolution (1080 × 1920 portrait) lays out the same in any window: with
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the factor is a logarithmic blend of the width
/// ratio and the height ratio by <see cref="matchWidthOrHeight"/> (0 matches width, 1 height).
/// The UI system applies it every frame before layout.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The resolution the menus are authored at.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    /// <summary>How the factor is chosen.</summary>
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The authored resolution; both sides must be positive.</summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                Log.Error($"Reference resolution of '{name}' must be positive, not {value}; it stays {_referenceResolution}.");
                return;
            }

            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, in between blends; clamped to 0 … 1.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Match of '{name}' must be a number; it stays {_matchWidthOrHeight}.");
                return;
            }

            _matchWidthOrHeight = Mathf.Clamp01(value);
        }
    }

    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>; must be positive.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Scale factor of '{name}' must be positive, not {value}; it stays {_scaleFactor}.");
                return;
            }

            _scaleFactor = value;
        }
    }

    /// <summary>The canvas scale factor for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return _scaleFactor;
        }

        float logWidth = MathF.Log2(screenSize.X / _referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _matchWidthOrHeight);
    }
}
