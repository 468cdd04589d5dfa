using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play.Art;

/// <summary>
/// The streak behind the ball: the ball's last positions, sampled every
/// <see cref="sampleDistance"/> units, drawn as dots that thin out towards the tail. Its
/// <see cref="widthMultiplier"/> (0 hides it) is set by the ball each frame.
/// </summary>
public sealed class Trail : Behaviour
{
    /// <summary>Number of dots in the trail.</summary>
    public const int Length = 12;

    /// <summary>Width of the trail at its head, world units, before <see cref="widthMultiplier"/>.</summary>
    public float width = 0.35f;

    /// <summary>Scale of the trail's width; 0 hides it.</summary>
    public float widthMultiplier = 1f;

    /// <summary>Distance between two dots, world units.</summary>
    public float sampleDistance = 0.3f;

    /// <summary>Colour of the trail's head.</summary>
    public Color color = new(1f, 1f, 1f, 0.6f);

    [NonSerialized]
    private readonly Vector2[] _points = new Vector2[Length];
    [NonSerialized]
    private readonly Transform?[] _dots = new Transform?[Length];
    [NonSerialized]
    private readonly SpriteRenderer?[] _renderers = new SpriteRenderer?[Length];
    [NonSerialized]
    private int _count;
    [NonSerialized]
    private int _head;

    protected override void Awake()
    {
        var sprite = ComicArt.Dot();
        for (int i = 0; i < Length; i++)
        {
            var go = new GameObject("trail dot");
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = -1;
            go.SetActive(false);
            _dots[i] = go.transform;
            _renderers[i] = r;
        }
    }

    protected override void LateUpdate()
    {
        var here = new Vector2(transform.position.X, transform.position.Y);
        if (_count == 0 || Vector2.Distance(_points[_head], here) >= sampleDistance)
        {
            _head = (_head + 1) % Length;
            _points[_head] = here;
            _count = Math.Min(_count + 1, Length);
        }

        for (int i = 0; i < Length; i++)
        {
            var dot = _dots[i];
            if (dot is null)
            {
                continue;
            }

            bool show = i < _count && widthMultiplier > 0f;
            if (dot.gameObject.activeSelf != show)
            {
                dot.gameObject.SetActive(show);
            }

            if (!show)
            {
                continue;
            }

            var p = _points[(_head - i + Length) % Length];
            float fade = 1f - ((float)i / Length);
            float size = width * widthMultiplier * fade * Particles.DotScale;
            dot.position = new Vector3(p, transform.position.Z + 0.01f);
            dot.localScale = new Vector3(size, size, 1f);
            _renderers[i]!.color = color with { a = color.a * fade };
        }
    }
}
