using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A line through a list of points (aiming guides, tracks, outlines): each segment a quad whose width
/// and colour run from the start values at the first point to the end values at the last. Points are in
/// world units, or in the object's space when <see cref="useWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    public Color startColor = Color.white;

    public Color endColor = Color.white;

    public bool useWorldSpace = true;

    /// <summary>Whether the last point joins the first.</summary>
    public bool loop;

    private Vector2[] _positions = [];
    private int _count;

    public int positionCount
    {
        get => _count;
        set
        {
            int count = Math.Max(value, 0);
            if (_positions.Length < count)
            {
                Array.Resize(ref _positions, count);
            }

            _count = count;
        }
    }

    public void SetPosition(int index, Vector2 position)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} of {_count}.");
        }

        _positions[index] = position;
    }

    public Vector2 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} of {_count}.");

    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public override void Draw(DrawList list, Camera camera)
    {
        int segments = loop ? _count : _count - 1;
        if (_count < 2 || segments <= 0)
        {
            return;
        }

        var m = transform.localToWorld;
        var tex = Texture2D.whiteTexture;
        float depth = transform.position.Z;
        int layer = sortingLayerValue;
        for (int s = 0; s < segments; s++)
        {
            var a = _positions[s];
            var b = _positions[(s + 1) % _count];
            if (!useWorldSpace)
            {
                a = Vector2.Transform(a, m);
                b = Vector2.Transform(b, m);
            }

            var along = b - a;
            float length = along.Length();
            if (length <= 1e-6f)
            {
                continue;
            }

            float ta = (float)s / segments;
            float tb = (float)(s + 1) / segments;
            var normal = new Vector2(-along.Y, along.X) / length;
            float wa = Mathf.LerpUnclamped(startWidth, endWidth, ta) * 0.5f;
            float wb = Mathf.LerpUnclamped(startWidth, endWidth, tb) * 0.5f;
            var color = Color.Lerp(startColor, endColor, (ta + tb) * 0.5f);
            list.AddQuad(tex, sharedMaterial, color, a - (normal * wa), b - (normal * wb), b + (normal * wb), a + (normal * wa), Vector2.Zero, Vector2.One, layer, sortingOrder, depth);
        }
    }
}
