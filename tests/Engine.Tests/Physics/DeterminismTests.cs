/*
 * Checks that the physics repeats itself to the bit. Play runs a fixed scene with a schedule of
 * taps, PlayLoaded runs a scene loaded through SceneManager, and both fold the bodies' state after
 * each step into one hash, so that a difference at any step changes the result. The tests compare
 * hashes of runs that must be equal and of runs that must not. Shared helpers build the arena and
 * the magnets.
 */
using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class DeterminismTests
{
    private const int Steps = 3000;

    /// <summary>What a scripted run produced: the hash of every pose and velocity, and how busy it was.</summary>
    private readonly record struct Run(ulong hash, int contactEvents, int triggerEvents, float travelled);

    /// <summary>
    /// Sits on the ball and counts Enter events only, to show that a run had real bounces and
    /// crossings.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int contacts;
        public int triggers;

        protected override void OnCollisionEnter2D(Collision2D collision) => contacts++;

        protected override void OnTriggerEnter2D(Collider2D other) => triggers++;
    }

    /// <summary>
    /// An arena with walls, loose boxes, a moving platform, two magnets of opposite colours whose
    /// sign flips on a tap schedule, and a boost; the ball bounces around it all.
    /// </summary>
    private static Run Play(int[] taps, float nudge = 0f)
    {
        using var s = new PhysicsScene();
        // The magnets' forces vary at random, so each run has to start from the same seed or no
        // two would match.
        Physics2D.SetRandomSeed(12345);
        var bouncy = new PhysicsMaterial2D(0.3f, 0.6f);
        s.Box(new Vector2(0, -10), new Vector2(30, 1), "floor").sharedMaterial = bouncy;
        s.Box(new Vector2(0, 10), new Vector2(30, 1), "ceiling");
        s.Box(new Vector2(-15, 0), new Vector2(1, 20), "left");
        s.Box(new Vector2(15, 0), new Vector2(1, 20), "right").sharedMaterial = bouncy;
        s.Box(new Vector2(-5, -4), new Vector2(0.2f, 6), "thin post");

        var loose = new List<Rigidbody2D>();
        for (int i = 0; i < 6; i++)
        {
            // Even crates go on layer 13 and odd ones on 14, so that each magnet acts on half of
            // them.
            var go = new GameObject("crate" + i) { layer = i % 2 == 0 ? 13 : 14 };
            go.transform.position = new Vector3(-10 + (i * 3.5f), -8 + (i % 3), 0);
            go.transform.angle = i * 17f;
            var rb = go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 0.8f);
            loose.Add(rb);
        }

        var platformGo = new GameObject("platform");
        platformGo.transform.position = new Vector3(6, -3, 0);
        var platform = platformGo.AddComponent<Rigidbody2D>();
        platform.bodyType = RigidbodyType2D.Kinematic;
        platformGo.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.4f);

        // A magnet leaves out its own layer: 18432 is 2^14 + 2^11, the other colour and the ball,
        // and 10240 below is 2^13 + 2^11.
        var blue = Magnet(new Vector2(-8, 4), layer: 13, mask: 18432, radius: 3.5f, magnitude: -60f, variation: 5f, solid: true);
        var red = Magnet(new Vector2(8, 2), layer: 14, mask: 10240, radius: 3.5f, magnitude: -60f, variation: 5f, solid: true);

        var boostGo = new GameObject("boost");
        boostGo.transform.position = new Vector3(0, -8, 0);
        var boostArea = boostGo.AddComponent<BoxCollider2D>();
        boostArea.size = new Vector2(3, 2);
        boostArea.isTrigger = true;
        // Needed besides isTrigger: the effector acts through a collider only when this is set.
        boostArea.usedByEffector = true;
        var boost = boostGo.AddComponent<AreaEffector2D>();
        boost.forceAngle = 90f;
        boost.forceMagnitude = 60f;

        var ball = s.Ball(new Vector2(-2 + nudge, 6), radius: 0.4f, layer: 11);
        ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = bouncy;
        ball.velocity = new Vector2(7, 0);
        var counter = ball.gameObject.AddComponent<Counter>();

        // Start value of the 64-bit FNV-1a hash, whose prime is used in Mix. Whole 32-bit words
        // are mixed in instead of single bytes.
        ulong hash = 14695981039346656037UL;
        void Mix(float v)
        {
            // Hashing the raw bits lets no rounding hide a difference; even 0 and -0 count as
            // different. The cast to uint keeps a negative number's sign from spreading into the
            // upper half of the hash.
            hash ^= (uint)BitConverter.SingleToInt32Bits(v);
            hash *= 1099511628211UL;
        }

        var start = ball.position;
        float travelled = 0f;
        var last = start;
        int nextTap = 0;
        for (int step = 0; step < Steps; step++)
        {
            // The schedule must rise strictly. Only the next entry is looked at, so one that lies
            // in the past would never match and would block all those after it.
            if (nextTap < taps.Length && taps[nextTap] == step)
            {
                nextTap++;
                blue.forceMagnitude = -blue.forceMagnitude; // a tap flips attract and repel
                red.forceMagnitude = -red.forceMagnitude;
            }

            // Set before the step so that the step carries it out; the target swings between x = 3
            // and x = 9.
            platform.MovePosition(new Vector2(6 + (3 * MathF.Sin(step * 0.01f)), -3));
            s.Step();
            // The order of bodies and values is part of the hash, so it must be the same in each
            // run: crates first, then the ball, then the platform.
            foreach (var rb in loose.Append(ball).Append(platform))
            {
                Mix(rb.position.X);
                Mix(rb.position.Y);
                Mix(rb.velocity.X);
                Mix(rb.velocity.Y);
                Mix(rb.rotation);
                Mix(rb.angularVelocity);
            }

            // Adds up the length of the path, not the distance from the start, so a ball that
            // returns to where it began still counts as having moved.
            travelled += Vector2.Distance(last, ball.position);
            last = ball.position;
        }

        Assert.Empty(s.Errors);
        return new Run(hash, counter.contacts, counter.triggers, travelled);
    }

    private static readonly int[] TapSchedule = { 100, 300, 450, 700, 900, 1200, 1350, 1500, 1800, 2100, 2300, 2600, 2800 };

    [Fact]
    public void Same_scene_and_taps_give_bit_identical_runs()
    {
        var first = Play(TapSchedule);
        var second = Play(TapSchedule);
        // Compares all four values of the record, so the event counts and the distance have to
        // match along with the hash.
        Assert.Equal(first, second);

        // The run is a real one: the ball travels, bounces and crosses the areas.
        Assert.True(first.travelled > 30f, $"{first}");
        Assert.True(first.contactEvents > 10, $"{first}");
        Assert.True(first.triggerEvents > 3, $"{first}");
    }

    /// <summary>
    /// Guards the test above, which would also pass with a hash that never changed.
    /// </summary>
    [Fact]
    public void Hash_tells_runs_apart()
    {
        var baseline = Play(TapSchedule).hash;
        // Without the tap at step 100 the magnets have the opposite sign from there to the end, as
        // each later tap flips both runs alike.
        Assert.NotEqual(baseline, Play(TapSchedule.Skip(1).ToArray()).hash);
        // Shifts the ball's start by a ten-thousandth of a unit, to show that even tiny
        // differences reach the hash.
        Assert.NotEqual(baseline, Play(TapSchedule, nudge: 1e-4f).hash);
    }

    /// <summary>
    /// A level loaded after another one runs as it does in a fresh game: the other scene's bodies,
    /// contacts, proxy tree, sleeping and random draws leave nothing behind at a single load.
    /// </summary>
    [Fact]
    public void A_scene_loaded_after_another_runs_as_in_a_fresh_game()
    {
        // The arena is played as the first scene, then after a different scene, then after itself;
        // all three must give one hash.
        var fresh = PlayLoaded(warmUp: false);
        Assert.Equal(fresh, PlayLoaded(warmUp: true));
        Assert.Equal(fresh, PlayLoaded(warmUp: false, reload: true));
    }

    private static ulong PlayLoaded(bool warmUp, bool reload = false)
    {
        // No random seed is set here, unlike in Play: the runs can agree only if loading a scene
        // restarts the random draws.
        using var s = new PhysicsScene();
        Rigidbody2D? ball = null;
        var flips = new List<PointEffector2D>();
        // The builder runs when the scene is loaded, not here, and each load of the arena replaces
        // the captured ball with the new one.
        SceneManager.AddToBuild("arena", _ => ball = BuildArena(s, flips, crates: 5, x: 0f));
        // Differs in crate count and position and gets a list of its own, so its magnet is not
        // among those flipped below.
        SceneManager.AddToBuild("other", _ => BuildArena(s, new List<PointEffector2D>(), crates: 9, x: 1.3f));
        if (warmUp || reload)
        {
            SceneManager.LoadScene(warmUp ? "other" : "arena");
            s.Step(400);
        }

        SceneManager.LoadScene("arena");
        if (warmUp || reload)
        {
            s.Step(1); // a later load completes at the end of a frame; a fresh game's first scene as its first frame opens
        }

        ulong hash = 14695981039346656037UL;
        for (int step = 0; step < 1500; step++)
        {
            // Flips at steps 75, 225 and so on up to 1425, ten times in all, counted from the
            // start of the arena and not of the warm-up.
            if (step % 150 == 75)
            {
                foreach (var e in flips)
                {
                    e.forceMagnitude = -e.forceMagnitude;
                }
            }

            // Has to precede the reading of the ball: in a fresh game the first of these steps
            // opens the scene, and until then ball is null.
            s.Step();
            foreach (float v in new[] { ball!.position.X, ball.position.Y, ball.velocity.X, ball.velocity.Y, ball.rotation })
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(v);
                hash *= 1099511628211UL;
            }
        }

        Assert.Empty(s.Errors);
        return hash;
    }

    /// <summary>A closed box with crates, a magnet whose force varies at random, and a ball.</summary>
    private static Rigidbody2D BuildArena(PhysicsScene s, List<PointEffector2D> magnets, int crates, float x)
    {
        s.Box(new Vector2(0, -10), new Vector2(30, 1), "floor");
        s.Box(new Vector2(-15, 0), new Vector2(1, 20), "left");
        s.Box(new Vector2(15, 0), new Vector2(1, 20), "right");
        s.Box(new Vector2(0, 10), new Vector2(30, 1), "ceiling");
        for (int i = 0; i < crates; i++)
        {
            var go = new GameObject("crate" + i);
            go.transform.position = new Vector3(-9 + (i * 2.2f) + x, -6 + (i % 3), 0);
            go.transform.angle = i * 23f;
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 0.8f);
        }

        // Mask -1 has all bits set and so takes in every layer. The variation draws random
        // numbers, which makes leftover random state visible in the hash.
        magnets.Add(Magnet(new Vector2(3 + x, 2), layer: 0, mask: -1, radius: 6f, magnitude: -40f, variation: 8f, solid: false));

        var ball = s.Ball(new Vector2(-3 + x, 4), radius: 0.4f);
        ball.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        ball.velocity = new Vector2(6, 0);
        return ball;
    }

    /// <summary>A point effector pulling inversely with the squared distance, its force varying at random, optionally with a solid core.</summary>
    private static PointEffector2D Magnet(Vector2 at, int layer, int mask, float radius, float magnitude, float variation, bool solid)
    {
        var go = new GameObject("magnet" + layer) { layer = layer };
        go.transform.position = new Vector3(at, 0);
        // The core is an ordinary collider, not used by the effector, and keeps bodies off the
        // centre, where the inverse-square force is strongest.
        if (solid)
        {
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
        }

        var area = go.AddComponent<CircleCollider2D>();
        area.radius = radius;
        area.isTrigger = true;
        area.usedByEffector = true;
        var e = go.AddComponent<PointEffector2D>();
        e.forceMode = EffectorForceMode2D.InverseSquared;
        e.forceMagnitude = magnitude;
        e.forceVariation = variation;
        e.colliderMask = mask;
        return e;
    }
}
