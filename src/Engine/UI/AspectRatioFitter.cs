using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Keeps its rectangle at <see cref="aspectRatio"/> (width over height), by one side or by fitting
/// inside or covering its parent (a video picture letterboxed or filling the screen). Applied when
/// enabled, when its values change and after each frame's late updates, before drawing.
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    private AspectMode _mode;
    private float _aspectRatio = 1f;

    /// <summary>How the rectangle is sized.</summary>
    public AspectMode aspectMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Apply();
        }
    }

    /// <summary>Width over height; positive (anything else is refused with a logged error).</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Aspect ratio of '{name}' must be positive, not {value}; it stays {_aspectRatio}.");
                return;
            }

            _aspectRatio = value;
            Apply();
        }
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Sizes the rectangle now.</summary>
    public void Apply()
    {
        if (!isAttached || transform is not RectTransform rt || _mode == AspectMode.None)
        {
            return;
        }

        Rect own = rt.rect;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(1, own.width / _aspectRatio);
                return;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(0, own.height * _aspectRatio);
                return;
        }

        Vector2 parent = rt.parent is RectTransform p ? p.rect.size : Vector2.Zero;
        if (parent.X <= 0f || parent.Y <= 0f)
        {
            return;
        }

        bool wider = parent.X / parent.Y > _aspectRatio;
        bool byHeight = _mode == AspectMode.FitInParent ? wider : !wider;
        Vector2 size = byHeight ? new Vector2(parent.Y * _aspectRatio, parent.Y) : new Vector2(parent.X, parent.X / _aspectRatio);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size - parent;
    }
}
