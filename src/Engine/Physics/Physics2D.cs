using Vector2 = System.Numerics.Vector2;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The current host's physics world, as the game reads and sets it: gravity, the layer collision
/// matrix, and queries. Layer masks have one bit per layer (bit 11 = layer 11). Bad arguments
/// (non-finite values, non-positive sizes, layers outside 0–31) are a logged error: setters change
/// nothing and queries find nothing.
/// </summary>
public static class Physics2D
{
    /// <summary>The mask with every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Acceleration of gravity, world units per second squared ((0, −9.81) by default).</summary>
    public static Vector2 gravity
    {
        get => World.world.Gravity.ToNumerics();
        set
        {
            if (!AetherConvert.IsFinite(value))
            {
                Log.Error($"Gravity {value} is not finite; it stays {gravity}.");
                return;
            }

            World.world.Gravity = value.ToAether();
        }
    }

    /// <summary>Whether queries report trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>Restarts the seeded source of effector force variation.</summary>
    public static void SetRandomSeed(uint seed) => World.random.Reset(seed);

    /// <summary>Makes layers <paramref name="layer1"/> and <paramref name="layer2"/> ignore each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!World.matrix.SetCollides(layer1, layer2, !ignore))
        {
            Log.Error($"Layers {layer1} and {layer2} are not both within 0–31; the collision matrix is unchanged.");
        }
    }

    /// <summary>Whether layers <paramref name="layer1"/> and <paramref name="layer2"/> ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.matrix.Collides(layer1, layer2);

    /// <summary>The mask of layers that <paramref name="layer"/> meets.</summary>
    public static int GetLayerCollisionMask(int layer) => (int)World.matrix.GetMask(layer);

    /// <summary>
    /// Sets the whole layer collision matrix from data: 32 rows, row n the mask of layers that
    /// layer n meets. Two layers meet only when both rows allow it. Anything but 32 rows is a
    /// logged error and leaves the matrix unchanged.
    /// </summary>
    public static void SetLayerCollisionMatrix(ReadOnlySpan<int> rows)
    {
        Span<uint> bits = stackalloc uint[LayerCollisionMatrix.LayerCount];
        if (rows.Length != bits.Length)
        {
            Log.Error($"A layer collision matrix needs {LayerCollisionMatrix.LayerCount} rows, got {rows.Length}; the matrix is unchanged.");
            return;
        }

        for (int i = 0; i < bits.Length; i++)
        {
            bits[i] = (uint)rows[i];
        }

        if (!World.matrix.TrySetRows(bits, out var error))
        {
            Log.Error(error + " The matrix is unchanged.");
        }
    }

    /// <summary>The first collider covering <paramref name="point"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        if (!Check(point, "Point"))
        {
            return null;
        }

        return World.queries.OverlapPoint(point, layerMask);
    }

    /// <summary>The first collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        if (!Check(center, "Circle centre") || !CheckSize(radius, "Circle radius"))
        {
            return null;
        }

        return World.queries.OverlapCircle(center, radius, layerMask, null);
    }

    /// <summary>Adds every collider overlapping the circle to <paramref name="results"/> (not cleared); returns how many were added.</summary>
    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Check(center, "Circle centre") || !CheckSize(radius, "Circle radius"))
        {
            return 0;
        }

        int before = results.Count;
        World.queries.OverlapCircle(center, radius, layerMask, results);
        return results.Count - before;
    }

    /// <summary>The first collider overlapping the box (<paramref name="angle"/> in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers)
    {
        if (!Check(center, "Box centre") || !CheckSize(size.X, "Box width") || !CheckSize(size.Y, "Box height") || !float.IsFinite(angle))
        {
            return null;
        }

        return World.queries.OverlapBox(center, size, angle, layerMask, null);
    }

    /// <summary>Adds every collider overlapping the box to <paramref name="results"/> (not cleared); returns how many were added.</summary>
    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Check(center, "Box centre") || !CheckSize(size.X, "Box width") || !CheckSize(size.Y, "Box height") || !float.IsFinite(angle))
        {
            return 0;
        }

        int before = results.Count;
        World.queries.OverlapBox(center, size, angle, layerMask, results);
        return results.Count - before;
    }

    /// <summary>
    /// The nearest collider along the ray from <paramref name="origin"/> in
    /// <paramref name="direction"/> (any length but zero) up to <paramref name="distance"/>. A ray
    /// starting inside a shape does not hit that shape.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!Check(origin, "Ray origin") || !Check(direction, "Ray direction"))
        {
            return default;
        }

        if (direction == Vector2.Zero || float.IsNaN(distance) || distance <= 0f)
        {
            Log.Error($"Ray direction {direction} with distance {distance} has no length; nothing is hit.");
            return default;
        }

        return World.queries.Raycast(origin, direction, distance, layerMask);
    }

    private static bool Check(Vector2 v, string what)
    {
        if (AetherConvert.IsFinite(v))
        {
            return true;
        }

        Log.Error($"{what} {v} is not finite; the query finds nothing.");
        return false;
    }

    private static bool CheckSize(float v, string what)
    {
        if (float.IsFinite(v) && v > 0f)
        {
            return true;
        }

        Log.Error($"{what} {v} must be a finite value above 0; the query finds nothing.");
        return false;
    }
}
