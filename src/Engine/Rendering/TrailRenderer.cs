using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object (the ball's streak). While <see cref="emitting"/>, a point is
/// added each time the object has moved <see cref="minVertexDistance"/> from the last one; points older
/// than <see cref="time"/> seconds of game time go. Width and colour run from the head (0, at the
/// object) to the tail (1, the oldest point).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Most points kept; older ones go first when it is reached.</summary>
    public const int MaxPoints = 256;

    public float time = 0.5f;

    public float minVertexDistance = 0.05f;

    public LifetimeCurve widthCurve = LifetimeCurve.Linear(1f, 0f);

    public float widthMultiplier = 0.2f;

    public Gradient colorGradient = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));

    public bool emitting = true;

    /// <summary>Picture stretched along the ribbon; null draws it solid.</summary>
    public Texture? texture;

    private readonly Vector2[] _points = new Vector2[MaxPoints];
    private readonly float[] _born = new float[MaxPoints];
    private int _first;
    private int _count;

    /// <summary>Number of points kept (not counting the head at the object).</summary>
    public int positionCount => _count;

    /// <summary>The point <paramref name="index"/> from the oldest.</summary>
    public Vector2 GetPosition(int index) => _points[(_first + index) % MaxPoints];

    /// <summary>Removes every point, so the trail starts again at the object (after a teleport).</summary>
    public void Clear() => _count = 0;

    protected override void LateUpdate()
    {
        float now = Time.time;
        while (_count > 0 && now - _born[_first] > time)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }

        if (!emitting)
        {
            return;
        }

        var head = new Vector2(transform.position.X, transform.position.Y);
        if (_count > 0 && Vector2.Distance(GetPosition(_count - 1), head) < minVertexDistance)
        {
            return;
        }

        if (_count == MaxPoints)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }

        int slot = (_first + _count) % MaxPoints;
        _points[slot] = head;
        _born[slot] = now;
        _count++;
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (_count == 0)
        {
            return;
        }

        var head = new Vector2(transform.position.X, transform.position.Y);
        float now = Time.time;
        float life = MathF.Max(time, 0.0001f);
        var tex = texture ?? Texture2D.whiteTexture;
        float depth = transform.position.Z;
        int layer = sortingLayerValue;

        // From the head back to the oldest point; t is each point's age as a share of the trail's time.
        var newer = head;
        float newerT = 0f;
        for (int i = _count - 1; i >= 0; i--)
        {
            int slot = (_first + i) % MaxPoints;
            var older = _points[slot];
            float olderT = Math.Clamp((now - _born[slot]) / life, 0f, 1f);
            var along = newer - older;
            float length = along.Length();
            if (length > 1e-5f)
            {
                var normal = new Vector2(-along.Y, along.X) / length;
                float wNew = widthCurve.Evaluate(newerT) * widthMultiplier * 0.5f;
                float wOld = widthCurve.Evaluate(olderT) * widthMultiplier * 0.5f;
                var color = colorGradient.Evaluate((newerT + olderT) * 0.5f);
                list.AddQuad(
                    tex,
                    sharedMaterial,
                    color,
                    older - (normal * wOld),
                    newer - (normal * wNew),
                    newer + (normal * wNew),
                    older + (normal * wOld),
                    new Vector2(olderT, 0f),
                    new Vector2(newerT, 1f),
                    layer,
                    sortingOrder,
                    depth);
            }

            newer = older;
            newerT = olderT;
        }
    }
}
