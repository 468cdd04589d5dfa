using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The arithmetic of anchored rectangles, in a parent's local space with y up. A child's anchors
/// are fractions (0 … 1) of the parent rectangle; its pivot is a fraction of its own rectangle;
/// its anchored position is the pivot's offset from the anchor reference point (the anchors'
/// rectangle at the pivot's fraction); its size delta is how much larger it is than the anchors'
/// rectangle. Offsets are the distances of its lower-left and upper-right corners from the lower-left
/// and upper-right anchors.
/// </summary>
public static class RectLayout
{
    /// <summary>
    /// Places a child in its parent's rectangle (<paramref name="parentMin"/> … <paramref name="parentMax"/>):
    /// returns the pivot's position in parent space and the child's size.
    /// </summary>
    public static (Vector2 pivotPosition, Vector2 size) Place(
        Vector2 parentMin, Vector2 parentMax,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Vector2 parentSize = parentMax - parentMin;
        Vector2 aMin = parentMin + parentSize * anchorMin;
        Vector2 aMax = parentMin + parentSize * anchorMax;
        Vector2 size = aMax - aMin + sizeDelta;
        Vector2 pivotPosition = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return (pivotPosition, size);
    }

    /// <summary>The anchor reference point: where the pivot sits when the anchored position is zero.</summary>
    public static Vector2 AnchorReference(Vector2 parentMin, Vector2 parentMax, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        Vector2 parentSize = parentMax - parentMin;
        Vector2 aMin = parentMin + parentSize * anchorMin;
        Vector2 aMax = parentMin + parentSize * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition - sizeDelta * pivot;

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition + sizeDelta * (Vector2.One - pivot);

    /// <summary>
    /// The anchored position and size delta that give the corner offsets
    /// <paramref name="offsetMin"/> and <paramref name="offsetMax"/>.
    /// </summary>
    public static (Vector2 anchoredPosition, Vector2 sizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        Vector2 sizeDelta = offsetMax - offsetMin;
        Vector2 anchoredPosition = offsetMin + sizeDelta * pivot;
        return (anchoredPosition, sizeDelta);
    }

    /// <summary>The rectangle's lower-left corner relative to its own pivot.</summary>
    public static Vector2 LocalMin(Vector2 size, Vector2 pivot) => -size * pivot;
}
