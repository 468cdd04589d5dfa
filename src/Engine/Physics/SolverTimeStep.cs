namespace Quibbet.Engine.Physics;

/// <summary>
/// The solver's internal description of one step or sub-step, field for field in its order, so
/// that the solver's own routines can be handed one made here (see <see cref="SolverInternals"/>).
/// </summary>
internal struct SolverTimeStep
{
    public float dt;
    public float dtRatio;
    public float inv_dt;
    public int positionIterations;
    public int velocityIterations;
    public bool warmStarting;
}
