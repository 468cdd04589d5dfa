using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using static Quibbet.Engine.Physics.SolverInternals;

namespace Quibbet.Engine.Physics;

/// <summary>
/// One step of the solver's world, run as the solver's own step runs it (new contacts, contact
/// update, island solve, continuous-collision pass, forces cleared) but with our copies of the
/// two routines that make garbage every step: <see cref="ContactPass"/> (trigger overlaps) and
/// <see cref="ContinuousPass"/> (times of impact). Everything else is the solver's own code, and
/// the copies compute with the same numbers in the same order, so a world stepped here moves
/// bit for bit as the solver's <see cref="World.Step(float)"/> moves it, without allocating. Its
/// settings (<see cref="Settings.ContinuousPhysics"/>, the iteration counts) are read as the
/// solver reads them.
/// </summary>
internal sealed unsafe class SolverStep
{
    private readonly ContactPass _contacts = new();
    private readonly ContinuousPass _continuous = new();

    /// <summary>Steps <paramref name="world"/> by <paramref name="dt"/> seconds.</summary>
    public void Step(World world, float dt)
    {
        if (world.IsLocked)
        {
            throw new InvalidOperationException("The World is locked.");
        }

        if (!world.Enabled)
        {
            return;
        }

        var manager = world.ContactManager;
        ref bool newFixture = ref HasNewFixture(world);
        if (newFixture)
        {
            FindNewContacts(manager);
            newFixture = false;
        }

        var step = new SolverTimeStep
        {
            positionIterations = Settings.PositionIterations,
            velocityIterations = Settings.VelocityIterations,
            dt = dt,
            inv_dt = dt > 0f ? 1f / dt : 0f,
            dtRatio = PreviousInverseStep(world) * dt,
            warmStarting = true,
        };
        int impactPositionIterations = Settings.TOIPositionIterations;
        int impactVelocityIterations = Settings.TOIVelocityIterations;
        SetLocked(world, true);
        try
        {
            var controllers = world.ControllerList;
            for (int i = 0; i < controllers.Count; i++)
            {
                controllers[i].Update(dt);
            }

            _contacts.Collide(manager);
            if (StepComplete(world) && step.dt > 0f)
            {
                SolveWorld(world, ref step);
            }

            if (Settings.ContinuousPhysics && step.dt > 0f)
            {
                _continuous.Solve(world, step.dt, impactPositionIterations, impactVelocityIterations);
            }

            world.ClearForces();
        }
        finally
        {
            SetLocked(world, false);
        }

        if (step.dt > 0f)
        {
            PreviousInverseStep(world) = step.inv_dt;
        }
    }
}
