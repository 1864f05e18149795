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

    public int Version { get; init; } = 4;

    /// <summary>One table unit in metres: the ball's 57.2 mm over its 0.37 units. Real figures below are turned into units by it.</summary>
    public float UnitMetres { get; init; } = 0.1545f;

    /// <summary>Game seconds a second on screen during a match: physics time is real time, shown twice as fast.</summary>
    public float MatchTimeScale { get; init; } = 2f;

    /// <summary>
    /// Mass of a ball. The stroke is fixed (an impulse of <see cref="StrokeImpulsePerStep"/> a power step, 45 steps at
    /// full pull), so the mass sets the range of cue-ball speeds: 0.04 sends a full-power ball off at 34.9 units/s
    /// (5.4 m/s of physics time, 10.8 m/s on screen, a firm break) and one power step at 0.78 units/s, a gentle roll.
    /// </summary>
    public float BallMass { get; init; } = 0.04f;

    /// <summary>The cue's impulse for each step of power.</summary>
    public float StrokeImpulsePerStep { get; init; } = 0.031f;

    /// <summary>
    /// The fastest a ball may spin (rad/s), a guard for the solver only: a ball rolling at a full-power stroke's
    /// speed spins at 189, the hardest draw or follow the tip gives at about 200, so this never holds back a stroke.
    /// </summary>
    public float MaxSpin { get; init; } = 800f;

    /// <summary>Ball on ball: phenolic resin bounces back 0.92–0.98 of the approach speed.</summary>
    public float BallRestitution { get; init; } = 0.95f;

    /// <summary>
    /// Ball on ball, the grip: a + b·e^(−c·slip) with the slip of the two surfaces in m/s (Alciatore's fit to
    /// measured throw, technical proof TP A-14): about 0.12 between balls that barely slide
    /// over each other, down to 0.01 for balls rubbing past fast. It is what throws a slow cut off its line.
    /// </summary>
    public float BallFriction { get; init; } = 9.951e-3f;
    public float BallSlowFriction { get; init; } = 0.108f;
    public float BallFrictionFalloff { get; init; } = 1.088f; // per m/s

    /// <summary>
    /// Ball on cushion: rubber returns 0.75–0.90 of the speed into it (0.85 is pooltool's figure for a pool
    /// cushion), and grips enough for side spin to bite. This friction is the one that plays: the cushion's wins
    /// over the ball's.
    /// </summary>
    public float CushionRestitution { get; init; } = 0.85f;
    public float CushionFriction { get; init; } = 0.205f;

    /// <summary>Cloth: sliding friction 0.2 (real 0.15–0.4), rolling resistance 0.01 (real 0.005–0.015), spin about the vertical dies at 0.025.</summary>
    public float SlidingFriction { get; init; } = 0.2f;
    public float RollingFriction { get; init; } = 0.01f;
    public float SpinFriction { get; init; } = 0.025f;

    /// <summary>Gravity, 9.81 m/s², in table units per s².</summary>
    public float Gravity => 9.81f / UnitMetres;

    /// <summary>
    /// A ball whose speed stays under <see cref="RestSpeed"/> units/s and spin under <see cref="RestSpin"/> rad/s
    /// for <see cref="RestSeconds"/> is at rest: it stops there and no longer costs a step.
    /// </summary>
    public float RestSpeed { get; init; } = 0.005f;
    public float RestSpin { get; init; } = 0.02f;
    public float RestSeconds { get; init; } = 0.5f;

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
    public float FullStrokeImpulse => ShotPowerScript.MaxSteps * StrokeImpulsePerStep;

    /// <summary>The speed a full-power stroke gives the cue ball.</summary>
    public float FullStrokeSpeed => FullStrokeImpulse / BallMass;

    public PhysicMaterial NewBallMaterial() => new("Ball")
    {
        bounciness = BallRestitution, dynamicFriction = BallFriction, staticFriction = BallFriction,
        slowFriction = BallSlowFriction, frictionFalloff = BallFrictionFalloff * UnitMetres,
    };

    /// <summary>The cushion's own bounce and grip decide, not a mix with the ball's.</summary>
    public PhysicMaterial NewCushionMaterial() => new("Cushion")
    {
        bounciness = CushionRestitution, dynamicFriction = CushionFriction, staticFriction = CushionFriction,
        bounceCombine = PhysicMaterialCombine.Minimum, frictionCombine = PhysicMaterialCombine.Maximum,
    };

    /// <summary>Gives a ball's body this table's spin guard and rest.</summary>
    public void ApplyTo(Rigidbody body)
    {
        body.mass = BallMass;
        body.maxAngularVelocity = MaxSpin;
        body.SetRest(RestSpeed, RestSpin, RestSeconds);
    }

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
