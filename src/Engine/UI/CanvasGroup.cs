namespace Quibbet.Engine.UI;

/// <summary>
/// Fades and gates a whole part of a menu: everything below it is drawn with its
/// <see cref="alpha"/> multiplied in, its controls react only while <see cref="interactable"/>,
/// and its graphics are hit by the pointer only while <see cref="blocksRaycasts"/>. Groups nest:
/// the values multiply (alpha) or combine (both flags must hold) up to a group that ignores its
/// parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything below, 0 … 1 (clamped; NaN is refused with a logged error).</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Alpha of '{name}' must be a number; it stays {_alpha}.");
                return;
            }

            _alpha = Mathf.Clamp01(value);
        }
    }

    /// <summary>Whether the controls below react to the pointer.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the graphics below can be hit by the pointer (when false the pointer passes through).</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether groups above this one are disregarded.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>
    /// The combined effect of the enabled groups on <paramref name="t"/> and its parents.
    /// </summary>
    public static void Evaluate(Transform? t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.enabled)
            {
                continue;
            }

            alpha *= group._alpha;
            interactable &= group.interactable;
            blocksRaycasts &= group.blocksRaycasts;
            if (group.ignoreParentGroups)
            {
                return;
            }
        }
    }
}
