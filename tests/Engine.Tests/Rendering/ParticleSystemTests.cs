/*
 * Drives ParticleSystem by hand and checks emission, lifetime, motion and drawing. MakeSystem
 * builds a system on a new GameObject, Run advances it in fixed steps through Simulate, and
 * DrawOnce turns its particles into DrawList commands. The host is never ticked here, so time
 * passes only through Simulate and the expected counts follow from the number of frames. Most
 * counts are exact; ranges are used where rounding may shift a birth or a death by one frame.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// A fixed step of a sixtieth of a second makes 60 frames one second of simulated time.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Emits_at_its_rate_over_time_and_lets_old_particles_die()
    {
        var system = MakeSystem();
        system.rateOverTime = 30f;
        system.startLifetime = 0.5f;

        Run(system, 30); // half a second

        // The lower bound of 14 allows for a particle at the very edge of being born or dying.
        Assert.InRange(system.particleCount, 14, 15); // 15 emitted, the first just about to die
        Run(system, 60);
        Assert.InRange(system.particleCount, 14, 15); // steady: as many born as die
        foreach (var p in system.particles)
        {
            Assert.True(p.age < 0.5f);
        }
    }

    [Fact]
    public void Bursts_fire_once_a_cycle_and_a_system_that_does_not_loop_stops()
    {
        var system = MakeSystem();
        system.rateOverTime = 0f;
        system.duration = 1f;
        system.loop = false;
        system.startLifetime = 10f;
        system.bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3)];

        // The burst at time 0 must already fire in the first step.
        Run(system, 1);
        Assert.Equal(5, system.particleCount);
        // After 31 frames about 0.52 s have passed, just beyond the second burst at 0.5 s, which
        // adds 3 to the 5.
        Run(system, 30);
        Assert.Equal(8, system.particleCount);
        Run(system, 60);
        Assert.Equal(8, system.particleCount);
        // About 1.52 s exceeds the duration of 1 s, so playing has ended, but the particles live
        // for 10 s and keep the system alive.
        Assert.False(system.isPlaying);
        Assert.True(system.isAlive);

        system.loop = true;
        system.Play();
        Run(system, 70); // a whole cycle and a bit: both bursts again, and the next cycle's first
        // The 8 from the first run are still there: 161 frames are about 2.7 s, well within their
        // lifetime. The burst at 0.5 s of the next cycle is not reached, as 70 frames end near
        // 1.17 s.
        Assert.Equal(8 + 8 + 5, system.particleCount);
    }

    [Fact]
    public void Rate_over_distance_follows_movement_not_time()
    {
        var system = MakeSystem();
        system.rateOverTime = 0f;
        system.rateOverDistance = 10f;

        Run(system, 30);
        Assert.Equal(0, system.particleCount);

        for (int i = 0; i < 20; i++)
        {
            // Each step sees a move of 0.1 units, which is worth one particle at this rate.
            system.transform.position += new Vector3(0.1f, 0f, 0f);
            system.Simulate(Frame);
        }

        Assert.InRange(system.particleCount, 19, 20); // 2 units moved at 10 a unit
    }

    [Fact]
    public void The_cap_holds_and_stop_clear_and_emit_do_what_they_say()
    {
        var system = MakeSystem();
        system.maxParticles = 10;
        system.rateOverTime = 1000f;
        system.startLifetime = 5f;

        // Ten frames at 1000 a second would give about 166 particles, so the cap is what limits
        // the count.
        Run(system, 10);
        Assert.Equal(10, system.particleCount);

        system.Stop();
        Run(system, 10);
        Assert.Equal(10, system.particleCount); // stopped: no more, the living stay
        system.Clear();
        Assert.Equal(0, system.particleCount);
        // Emit works on a stopped system as well, since it doesn't depend on the rate.
        system.Emit(3);
        Assert.Equal(3, system.particleCount);
        // Stopping with clear also removes the living particles; a plain Stop left them, and with
        // them the system would still count as alive.
        system.Stop(clear: true);
        Assert.False(system.isAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_world_space_leaves_them_behind()
    {
        var falling = MakeSystem();
        falling.rateOverTime = 0f;
        falling.startSpeed = 0f;
        falling.startLifetime = 10f;
        falling.gravityModifier = 1f;
        falling.simulationSpace = ParticleSimulationSpace.World;
        falling.Emit(1);

        Run(falling, 60);
        var p = falling.particles[0];
        // One second at full gravity from rest gives a velocity equal to Gravity itself.
        Assert.Equal(ParticleSystem.Gravity, p.velocity.Y, 2);
        // The exact fall after one second is half of Gravity, and stepping in frames shifts it
        // slightly. Gravity is negative, so the 0.55 bound is the lower one.
        Assert.InRange(p.position.Y, ParticleSystem.Gravity * 0.55f, ParticleSystem.Gravity * 0.45f);

        falling.transform.position = new Vector3(100f, 0f, 0f);
        var (list, camera) = DrawOnce(falling);
        Assert.True(list.commands[0].p0.X < 1f, "world particles stay where they were emitted");

        // No Simulate runs between the two draws, so the stored position is unchanged and only its
        // interpretation switches, from world coordinates to an offset from the object at x = 100.
        falling.simulationSpace = ParticleSimulationSpace.Local;
        (list, _) = DrawOnce(falling, camera);
        Assert.True(list.commands[0].p0.X > 99f, "local particles move with their object");
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = MakeSystem();
        var b = MakeSystem();
        // Speed and direction are both drawn from wide ranges, so the systems can agree only if
        // their random sequences do. The seed is set before the first step.
        foreach (var s in new[] { a, b })
        {
            s.startSpeed = new FloatRange(1f, 5f);
            s.spreadAngle = 180f;
            s.randomSeed = 42;
        }

        Run(a, 20);
        Run(b, 20);

        Assert.Equal(a.particles.ToArray(), b.particles.ToArray());
        // Guards against a false pass in which randomness is not applied and all particles are
        // alike. Twenty frames at 10 a second yield at least the two needed.
        Assert.NotEqual(a.particles[0].velocity, a.particles[1].velocity);
    }

    [Fact]
    public void Size_and_colour_change_over_life()
    {
        var system = MakeSystem();
        system.rateOverTime = 0f;
        system.startSize = 2f;
        system.startLifetime = 1f;
        system.startSpeed = 0f;
        system.sizeOverLifetime = LifetimeCurve.Linear(1f, 0f);
        system.colorOverLifetime = Gradient.Linear(Color.white, Color.white.WithAlpha(0f));
        system.Emit(1);

        Run(system, 30); // half its life
        var (list, _) = DrawOnce(system);

        var quad = list.commands[0];
        // Halfway through life the size curve from 1 to 0 gives 0.5, times the start size of 2.
        // The alpha check works the same way.
        Assert.Equal(1f, quad.p1.X - quad.p0.X, 1); // half of size 2
        Assert.Equal(0.5f, quad.color.a, 1);
    }

    private static ParticleSystem MakeSystem()
    {
        var system = new GameObject("particles").AddComponent<ParticleSystem>();
        system.rateOverTime = 10f;
        return system;
    }

    private static void Run(ParticleSystem system, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            system.Simulate(Frame);
        }
    }

    private static (DrawList list, Camera camera) DrawOnce(ParticleSystem system, Camera? camera = null)
    {
        // Passing the camera from an earlier call reuses it instead of adding another to the
        // scene.
        camera ??= new GameObject("camera").AddComponent<Camera>();
        // A fresh list per call means commands[0] belongs to this draw; it is read in the order
        // added, without sorting.
        var list = new DrawList();
        system.Draw(list, camera);
        return (list, camera);
    }
}
