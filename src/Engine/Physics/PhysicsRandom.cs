namespace Quibbet.Engine.Physics;

/// <summary>
/// The physics world's own seeded random source (xorshift32), used for effector force
/// variation, so runs with the same seed repeat exactly.
/// </summary>
internal sealed class PhysicsRandom
{
    /// <summary>The seed a new world starts from.</summary>
    public const uint DefaultSeed = 0x9E3779B9u;

    private uint _state;

    public PhysicsRandom(uint seed = DefaultSeed)
    {
        Reset(seed);
    }

    /// <summary>Restarts the sequence; a zero seed (which xorshift cannot use) becomes the default.</summary>
    public void Reset(uint seed) => _state = seed == 0 ? DefaultSeed : seed;

    /// <summary>Next value, uniform in [-1, 1].</summary>
    public float NextSigned()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return ((x >> 8) * (1f / (1 << 24)) * 2f) - 1f;
    }
}
