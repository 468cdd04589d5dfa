using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Play.Art;

/// <summary>
/// A small particle effect of the level: dots that leave the object along its up axis (or fly in
/// towards it when <see cref="speed"/> is negative), fade and are reused. Used for the ball's
/// dust, a key's twinkle, the magnets' waves, the gate's sparks. Particles are a fixed pool of
/// sprite objects made when the effect wakes, so playing allocates nothing. Its variation comes
/// from its own seeded sequence, so runs repeat.
/// </summary>
public sealed class Particles : Behaviour
{
    /// <summary>Most particles alive at once.</summary>
    public const int PoolSize = 16;

    /// <summary>Scale that draws the shared dot picture (a quarter unit across) one unit across.</summary>
    public const float DotScale = 4f;

    /// <summary>Size of a new particle, world units.</summary>
    public float startSize = 0.2f;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 0.6f;

    /// <summary>Units per second along the up axis; negative flies in from <see cref="startDistance"/>.</summary>
    public float speed = 2f;

    /// <summary>Distance along the up axis at which particles appear.</summary>
    public float startDistance;

    /// <summary>Half-angle of the spray around the up axis, degrees.</summary>
    public float spread = 30f;

    /// <summary>New particles per second while playing and looping.</summary>
    public float rate = 10f;

    /// <summary>Particles released at once by <see cref="Play"/>.</summary>
    public int burst;

    /// <summary>Keeps emitting until stopped; otherwise one burst, then the effect stops when its particles are gone.</summary>
    public bool loop = true;

    /// <summary>Colour of the particles; its alpha is the effect's opacity.</summary>
    public Color tint = Color.white;

    /// <summary>Draws on top of the level pieces.</summary>
    public int sortingOrder = 5;

    [NonSerialized]
    private readonly Transform?[] _dots = new Transform?[PoolSize];
    [NonSerialized]
    private readonly SpriteRenderer?[] _renderers = new SpriteRenderer?[PoolSize];
    [NonSerialized]
    private readonly float[] _age = new float[PoolSize];
    [NonSerialized]
    private readonly Vector2[] _velocity = new Vector2[PoolSize];
    [NonSerialized]
    private bool _playing;
    [NonSerialized]
    private float _emitDebt;
    [NonSerialized]
    private uint _seed = 0x9E3779B9u;

    /// <summary>Emitting, or still showing particles of the last burst.</summary>
    public bool isPlaying => _playing || AliveCount() > 0;

    /// <summary>Emitting new particles.</summary>
    public bool isEmitting => _playing;

    /// <summary>Starts emitting (a looping effect) or releases one burst.</summary>
    public void Play()
    {
        EnsurePool();
        _playing = loop;
        for (int i = 0; i < burst; i++)
        {
            Emit();
        }
    }

    /// <summary>Stops emitting; live particles fade out.</summary>
    public void Stop() => _playing = false;

    /// <summary>Advances the effect by <paramref name="seconds"/> (also while game time stands still).</summary>
    public void Simulate(float seconds)
    {
        EnsurePool();
        if (_playing && rate > 0f)
        {
            _emitDebt += seconds * rate;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }

        for (int i = 0; i < PoolSize; i++)
        {
            var dot = _dots[i];
            if (dot is null || !dot.gameObject.activeSelf)
            {
                continue;
            }

            _age[i] += seconds;
            if (_age[i] >= lifetime)
            {
                dot.gameObject.SetActive(false);
                continue;
            }

            float t = _age[i] / lifetime;
            var v = _velocity[i] * seconds;
            dot.localPosition += new Vector3(v, 0f);
            float size = startSize * (1f - (0.5f * t));
            dot.localScale = new Vector3(size * DotScale, size * DotScale, 1f);
            _renderers[i]!.color = tint with { a = tint.a * (1f - t) };
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    private int AliveCount()
    {
        int n = 0;
        for (int i = 0; i < PoolSize; i++)
        {
            if (_dots[i] is { } d && d.gameObject.activeSelf)
            {
                n++;
            }
        }

        return n;
    }

    private void Emit()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var dot = _dots[i];
            if (dot is null || dot.gameObject.activeSelf)
            {
                continue;
            }

            float angle = (90f + ((Next() - 0.5f) * 2f * spread)) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _age[i] = 0f;
            _velocity[i] = dir * speed * (0.7f + (0.6f * Next()));
            dot.localPosition = new Vector3(dir * (speed < 0f ? startDistance : startDistance * 0.2f), 0f);
            dot.gameObject.SetActive(true);
            return;
        }
    }

    private void EnsurePool()
    {
        if (_dots[0] is not null)
        {
            return;
        }

        var sprite = ComicArt.Dot();
        for (int i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("particle");
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = sortingOrder;
            r.color = tint;
            go.SetActive(false);
            _dots[i] = go.transform;
            _renderers[i] = r;
        }
    }

    private float Next()
    {
        _seed = (_seed * 1664525u) + 1013904223u;
        return (_seed >> 8) / 16777216f;
    }
}
