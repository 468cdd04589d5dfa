using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// Emits and draws small sprites that fly, fall and fade: sparks, dust, confetti. Particles are emitted
/// at <see cref="rateOverTime"/> a second while playing, <see cref="rateOverDistance"/> a world unit the
/// object moves, and in <see cref="bursts"/>; each starts with a speed, size, lifetime and colour from its
/// ranges, flies within <see cref="spreadAngle"/> degrees of the object's up direction, falls with
/// <see cref="gravityModifier"/> times the world's gravity, and changes size and colour over its life.
/// Time is the game's scaled time; random picks come from <see cref="randomSeed"/>, so a run repeats.
/// At most <see cref="maxParticles"/> live at once; more are not emitted.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>World gravity particles fall with, in units per second squared.</summary>
    public const float Gravity = -9.81f;

    public bool playOnAwake = true;

    /// <summary>Whether emission starts again after <see cref="duration"/>.</summary>
    public bool loop = true;

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float duration = 5f;

    public float rateOverTime = 10f;

    public float rateOverDistance;

    /// <summary>Bursts of one cycle, in time order.</summary>
    public ParticleBurst[] bursts = [];

    public FloatRange startSpeed = 2f;

    public FloatRange startSize = 0.2f;

    public FloatRange startLifetime = 1f;

    /// <summary>Each particle's colour is picked between these two.</summary>
    public Color startColor = Color.white;

    public Color startColor2 = Color.white;

    /// <summary>Multiplies the start size over the particle's life (0 born, 1 dead).</summary>
    public LifetimeCurve sizeOverLifetime = LifetimeCurve.Constant(1f);

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public Gradient colorOverLifetime = Gradient.Constant(Color.white);

    public float gravityModifier;

    /// <summary>Directions within this many degrees around the object's up; 360 for every direction.</summary>
    public float spreadAngle = 30f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float shapeRadius;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    public int maxParticles = 500;

    /// <summary>Picture of one particle; null draws solid squares.</summary>
    public Sprite? sprite;

    public uint randomSeed = 1u;

    private Particle[] _particles = [];
    private int _count;
    private float _playTime;
    private float _emitDebt;
    private float _distanceDebt;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private int _firedBursts;
    private uint _random;
    private bool _seeded;

    /// <summary>Whether the system is emitting (or waiting to loop).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Whether live particles remain or the system is playing.</summary>
    public bool isAlive => isPlaying || _count > 0;

    public int particleCount => _count;

    /// <summary>Time into the current cycle, seconds.</summary>
    public float time => _playTime;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the beginning of a cycle (live particles stay).</summary>
    public void Play()
    {
        isPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        _distanceDebt = 0f;
        _hasLastPosition = false;
        _firedBursts = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        var origin = new Vector2(transform.position.X, transform.position.Y);
        for (int i = 0; i < count && _count < maxParticles; i++)
        {
            EmitOne(origin);
        }
    }

    /// <summary>Moves the simulation on by <paramref name="dt"/> seconds (the engine calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        EnsureStorage();
        Age(dt);
        if (!isPlaying)
        {
            return;
        }

        var origin = new Vector2(transform.position.X, transform.position.Y);
        float cycleEnd = MathF.Max(duration, 0.0001f);
        _playTime += dt;
        FireBursts(MathF.Min(_playTime, cycleEnd), origin);
        while (_playTime >= cycleEnd)
        {
            if (!loop)
            {
                isPlaying = false;
                return;
            }

            _playTime -= cycleEnd;
            _firedBursts = 0;
            FireBursts(_playTime, origin);
        }

        _emitDebt += MathF.Max(rateOverTime, 0f) * dt;
        if (_hasLastPosition && rateOverDistance > 0f)
        {
            _distanceDebt += Vector2.Distance(origin, _lastPosition) * rateOverDistance;
        }

        _lastPosition = origin;
        _hasLastPosition = true;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (_count < maxParticles)
            {
                EmitOne(origin);
            }
        }

        while (_distanceDebt >= 1f)
        {
            _distanceDebt -= 1f;
            if (_count < maxParticles)
            {
                EmitOne(origin);
            }
        }
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (_count == 0)
        {
            return;
        }

        var texture = sprite?.texture ?? Texture2D.whiteTexture;
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        var uvMin = new Vector2(uv.xMin, uv.yMin);
        var uvMax = new Vector2(uv.xMax, uv.yMax);
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        var m = transform.localToWorld;
        float depth = transform.position.Z;
        int layer = sortingLayerValue;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.normalizedAge;
            float half = p.startSize * sizeOverLifetime.Evaluate(t) * 0.5f;
            if (half <= 0f)
            {
                continue;
            }

            var centre = local ? Vector2.Transform(p.position, m) : p.position;
            var color = p.startColor * colorOverLifetime.Evaluate(t);
            list.AddQuad(
                texture,
                sharedMaterial,
                color,
                centre + new Vector2(-half, -half),
                centre + new Vector2(half, -half),
                centre + new Vector2(half, half),
                centre + new Vector2(-half, half),
                uvMin,
                uvMax,
                layer,
                sortingOrder,
                depth);
        }
    }

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.deltaTime);

    private void FireBursts(float upTo, Vector2 origin)
    {
        while (_firedBursts < bursts.Length && bursts[_firedBursts].time <= upTo)
        {
            for (int i = 0; i < bursts[_firedBursts].count && _count < maxParticles; i++)
            {
                EmitOne(origin);
            }

            _firedBursts++;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector2(0f, Gravity * gravityModifier * dt);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.velocity += gravity;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void EmitOne(Vector2 worldOrigin)
    {
        float spread = Math.Clamp(spreadAngle, 0f, 360f);
        float angle = (transform.angle + 90f + ((Next() - 0.5f) * spread)) * Mathf.Deg2Rad;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (shapeRadius > 0f)
        {
            float a = Next() * MathF.Tau;
            float r = shapeRadius * MathF.Sqrt(Next());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        var velocity = direction * startSpeed.Lerp(Next());
        var position = offset;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position += worldOrigin;
        }
        else
        {
            // Local particles live in the object's space; their velocity is turned back into it.
            velocity = transform.InverseTransformDirection(velocity);
            position = transform.InverseTransformDirection(offset);
        }

        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            age = 0f,
            lifetime = MathF.Max(startLifetime.Lerp(Next()), 0.0001f),
            startSize = startSize.Lerp(Next()),
            startColor = Color.Lerp(startColor, startColor2, Next()),
        };
    }

    private void EnsureStorage()
    {
        int capacity = Math.Max(maxParticles, 0);
        if (_particles.Length != capacity)
        {
            Array.Resize(ref _particles, capacity);
            _count = Math.Min(_count, capacity);
        }

        if (!_seeded)
        {
            _random = randomSeed == 0 ? 1u : randomSeed;
            _seeded = true;
        }
    }

    /// <summary>Next pseudo-random value in [0, 1) (xorshift32).</summary>
    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
