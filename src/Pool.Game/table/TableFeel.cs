using Pool.Engine;
using Pool.Game.Shot;

namespace Pool.Game.Table;

/// <summary>
/// Every number that decides how the table plays, in one place: the game builds its balls, cushions and
/// cloth from it and sets the physics step by it; tests and benchmarks read the same object, so a change
/// here is a change everywhere. Units are the table's: 1 unit is 0.1545 m (a ball is 0.37 units across),
/// seconds are game seconds (a match runs at time scale 2, so on screen everything is twice as fast).
/// Bump <see cref="Version"/> whenever a number changes: it is how a recorded shot knows which table it was
/// played on.
/// </summary>
public sealed record TableFeel
{
    /// <summary>The table as the game plays it.</summary>
    public static TableFeel Current { get; } = new();

    public int Version { get; init; } = 2;

    /// <summary>
    /// Mass of a ball. The stroke is fixed (an impulse of 0.031 a power step, 45 steps at full pull), so the
    /// mass sets the range of cue-ball speeds: 0.04 sends a full-power ball off at 34.9 units/s (10.8 m/s on
    /// screen, a firm break; real breaks run 9–13 m/s) and one power step at 0.78 units/s, a gentle roll.
    /// </summary>
    public float BallMass { get; init; } = 0.04f;

    /// <summary>Ball on ball: phenolic resin bounces back 0.92–0.98 of the approach speed and barely grips another ball.</summary>
    public float BallRestitution { get; init; } = 0.95f;
    public float BallFriction { get; init; } = 0.01f;

    /// <summary>Ball on cushion: rubber returns 0.75–0.90 of the speed into it, and grips enough for side spin to bite.</summary>
    public float CushionRestitution { get; init; } = 0.82f;
    public float CushionFriction { get; init; } = 0.4f;

    /// <summary>Cloth: sliding friction 0.2 (real 0.15–0.4), rolling resistance 0.01 (real 0.005–0.015), spin about the vertical dies at 0.025.</summary>
    public float SlidingFriction { get; init; } = 0.2f;
    public float RollingFriction { get; init; } = 0.01f;
    public float SpinFriction { get; init; } = 0.025f;

    /// <summary>Gravity in table units per s² (9.81 m/s² over 0.16 m).</summary>
    public float Gravity { get; init; } = 61f;

    /// <summary>The step: contacts are looked for at most this many times a fixed step, ...</summary>
    public int MaxSubsteps { get; init; } = 16;

    /// <summary>... as often as keeps the fastest ball from travelling more than this between two looks (a quarter of a ball radius).</summary>
    public float SubstepTravel { get; init; } = 0.045f;

    /// <summary>
    /// ... and at least this many times while anything moves: a slow ball's contact then parts before the
    /// cloth has turned all its spin into speed (with one look a step, a rolling ball's 30° came out at 34°).
    /// </summary>
    public int MinSubsteps { get; init; } = 2;

    /// <summary>Solver passes over the contacts each time, and solves between two looks.</summary>
    public int SolverIterations { get; init; } = 8;
    public int SolverSubsteps { get; init; } = 1;

    /// <summary>Below this approach speed (units/s) a contact does not bounce: balls at rest stay at rest.</summary>
    public float BounceThreshold { get; init; } = 0.02f;

    /// <summary>The anti-tunnelling guard ignores hits closer than this: the ball was already touching that thing.</summary>
    public float GuardStartContact { get; init; } = 1e-4f;

    // ---- the pockets ----

    /// <summary>The shape of the pocket jaws: how rounded their points are and how far the throats narrow.</summary>
    public PocketJaws Jaws { get; init; } = new();

    /// <summary>The impulse of a full-power stroke.</summary>
    public float FullStrokeImpulse => ShotPowerScript.MaxSteps * CueController.MultipleBy;

    /// <summary>The speed a full-power stroke gives the cue ball.</summary>
    public float FullStrokeSpeed => FullStrokeImpulse / BallMass;

    public PhysicMaterial NewBallMaterial() => new("Ball") { bounciness = BallRestitution, dynamicFriction = BallFriction, staticFriction = BallFriction };

    /// <summary>The cushion's own bounce decides, not a mix with the ball's.</summary>
    public PhysicMaterial NewCushionMaterial() => new("Cushion")
    {
        bounciness = CushionRestitution, dynamicFriction = CushionFriction, staticFriction = CushionFriction,
        bounceCombine = PhysicMaterialCombine.Minimum,
    };

    /// <summary>
    /// A ball lying in a pocket, and the cup it falls into: dead, no bounce, and little grip, so a ball that
    /// drops in hard with a lot of spin is not thrown up over the cup's rim by it.
    /// </summary>
    public PhysicMaterial NewPocketedMaterial() => new("InPocket")
    {
        bounciness = 0f, dynamicFriction = 0.1f, staticFriction = 0.1f, bounceCombine = PhysicMaterialCombine.Minimum,
        frictionCombine = PhysicMaterialCombine.Minimum,
    };

    /// <summary>Gives a ball's cloth contact this table's friction.</summary>
    public void ApplyTo(ClothRolling cloth)
    {
        cloth.slidingFriction = SlidingFriction;
        cloth.rollingFriction = RollingFriction;
        cloth.spinFriction = SpinFriction;
        cloth.gravity = Gravity;
    }

    /// <summary>Sets the physics step to this table's.</summary>
    public void ApplyStep()
    {
        Physics.substeps = MaxSubsteps;
        Physics.substepTravel = SubstepTravel;
        Physics.minSubsteps = MinSubsteps;
        Physics.solverIterations = SolverIterations;
        Physics.solverSubsteps = SolverSubsteps;
        Physics.bounceThreshold = BounceThreshold;
    }
}
