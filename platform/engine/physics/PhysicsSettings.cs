using Jitter2;
using Jitter2.LinearMath;

namespace Stuntway.Platform.Engine;

/// <summary>
/// How every Jitter2 world of the game is made and set up: the engine's <see cref="PhysicsWorld"/>, the warm-up's
/// throwaway world and the benchmarks' bare-Jitter2 reference all start from <see cref="NewWorld"/>, so their
/// settings cannot drift apart.
/// </summary>
internal static class PhysicsSettings
{
    /// <summary>Gravity in metres a second squared.</summary>
    public static readonly JVector Gravity = new(0f, -9.81f, 0f);

    /// <summary>A new, empty world: deterministic and single-threaded (the same input gives the same run on every
    /// machine, which replays and best-time ghosts rely on), <see cref="PhysicsWorld.Substeps"/> solver sub-steps
    /// and 8 solver and 4 relaxation iterations a step.</summary>
    public static World NewWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        Gravity = Gravity,
        SubstepCount = PhysicsWorld.Substeps,
        SolverIterations = (8, 4),
        // Static bodies sleep (so static pairs cost nothing); moving bodies are kept awake (RigidBody), since
        // a resting car must keep its trigger overlaps and answer input at once.
        AllowDeactivation = true,
    };
}
