namespace Quibbet.Engine.Physics;

/// <summary>
/// Which of the 32 object layers collide with which. Row <c>n</c> is the mask of layers that
/// layer <c>n</c> meets (bit <c>m</c> set: layers <c>n</c> and <c>m</c> collide and overlap). Two
/// colliders interact only when each one's row allows the other's layer, so a matrix read from
/// data that is not symmetric acts as the "and" of both directions. Starts with every layer
/// meeting every layer. Triggers obey the matrix too: a trigger on a layer that ignores the ball's
/// layer never reports the ball.
/// </summary>
public sealed class LayerCollisionMatrix
{
    /// <summary>Number of layers (0 to 31).</summary>
    public const int LayerCount = 32;

    /// <summary>The mask with every layer set.</summary>
    public const uint AllLayers = uint.MaxValue;

    private readonly uint[] _rows = new uint[LayerCount];

    /// <summary>Creates a matrix in which every layer collides with every layer.</summary>
    public LayerCollisionMatrix()
    {
        Array.Fill(_rows, AllLayers);
    }

    /// <summary>Increases on every change, so the world knows when to refilter its shapes.</summary>
    public int version { get; private set; }

    /// <summary>Whether <paramref name="layer"/> is a layer number (0 to 31).</summary>
    public static bool IsLayer(int layer) => (uint)layer < LayerCount;

    /// <summary>The mask of layers that <paramref name="layer"/> meets; 0 for a non-layer.</summary>
    public uint GetMask(int layer) => IsLayer(layer) ? _rows[layer] : 0u;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> interact.</summary>
    public bool Collides(int a, int b)
    {
        if (!IsLayer(a) || !IsLayer(b))
        {
            return false;
        }

        return (_rows[a] & (1u << b)) != 0 && (_rows[b] & (1u << a)) != 0;
    }

    /// <summary>
    /// Lets layers <paramref name="a"/> and <paramref name="b"/> collide or not, in both directions.
    /// Returns false (and changes nothing) when either is not a layer number.
    /// </summary>
    public bool SetCollides(int a, int b, bool collide)
    {
        if (!IsLayer(a) || !IsLayer(b))
        {
            return false;
        }

        if (collide)
        {
            _rows[a] |= 1u << b;
            _rows[b] |= 1u << a;
        }
        else
        {
            _rows[a] &= ~(1u << b);
            _rows[b] &= ~(1u << a);
        }

        version++;
        return true;
    }

    /// <summary>
    /// Replaces the whole matrix with rows read from data (row <c>n</c> = the mask of layer
    /// <c>n</c>). Exactly 32 rows are needed; otherwise nothing changes and
    /// <paramref name="error"/> says why.
    /// </summary>
    public bool TrySetRows(ReadOnlySpan<uint> rows, out string? error)
    {
        if (rows.Length != LayerCount)
        {
            error = $"A layer collision matrix needs {LayerCount} rows, got {rows.Length}.";
            return false;
        }

        rows.CopyTo(_rows);
        version++;
        error = null;
        return true;
    }

    /// <summary>Copies the rows into <paramref name="destination"/> (32 entries).</summary>
    public void CopyRows(Span<uint> destination) => _rows.CopyTo(destination);

    /// <summary>Lets every layer meet every layer again.</summary>
    public void Reset()
    {
        Array.Fill(_rows, AllLayers);
        version++;
    }
}
