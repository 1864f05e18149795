using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Bench;

/// <summary>
/// The floor the physics benchmarks are measured against: the physics library alone stepping nine balls rolling
/// inside four cushions, as the game steps its table, and nothing of ours around it. The same library settings
/// (deterministic solving, solver passes, a pair table sized for a table, no tree upkeep, the balls held in the
/// table's plane), the table's bounce and grip on its bodies (the library takes the larger of a pair's two, so
/// ball on cushion bounces as ball on ball), and every fixed step solved in as many parts as the game cuts it
/// into: as few as keep the fastest ball within a quarter radius, at least <see cref="TableFeel.MinSubsteps"/>.
/// The library looks for contacts once a step and solves the parts after it; what the game adds on top is ours:
/// the cloth in every part, the held axes' upkeep, the contact events and grip, and a look of its own for every
/// part in which something touches.
/// </summary>
public sealed class LibraryFloor : IDisposable
{
    const float R = TableGeometry.BallRadius, Z = TableGeometry.BallZ;
    readonly World world = new();
    readonly List<RigidBody> balls = new();
    readonly TableFeel feel = TableFeel.Current;

    public LibraryFloor()
    {
        world.Gravity = JVector.Zero;
        world.SubstepCount = Math.Max(1, feel.SolverSubsteps);
        world.SolverIterations = (feel.SolverIterations, 2);
        world.SolveMode = SolveMode.Deterministic;
        world.DynamicTree.EnableAutomaticOptimization = false;
        PhysicsWorld.ShrinkPairTable(world);
        Box(new JVector(0, 2.5f, Z), new JVector(10, 1, 1));
        Box(new JVector(0, -2.5f, Z), new JVector(10, 1, 1));
        Box(new JVector(-4.5f, 0, Z), new JVector(1, 6, 1));
        Box(new JVector(4.5f, 0, Z), new JVector(1, 6, 1));
        var ball = feel.NewBallMaterial();
        for (int i = 0; i < 9; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(R));
            b.Position = new JVector(Start(i).X, Start(i).Y, Z);
            b.AffectedByGravity = false;
            b.Damping = (0f, 0f);
            b.SetMassInertia(feel.BallMass);
            b.Friction = ball.FrictionAt(0f);
            b.Restitution = feel.BallRestitution;
            b.AllowedMotion = MotionAxes.All & ~MotionAxes.LinearZ;
            balls.Add(b);
        }
        Kick();
    }

    public static Vector3 Start(int i) => new(-3f + (i % 3) * 1.5f, -1f + (i / 3) * 1f, Z);

    public static Vector3 Heading(int i, float speed)
    {
        float a = i * 0.7f + 0.3f;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * speed;
    }

    void Box(JVector at, JVector size)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(size));
        b.Position = at;
        b.MotionType = MotionType.Static;
        b.Friction = feel.CushionFriction;
        b.Restitution = feel.CushionRestitution;
    }

    public void Kick(float speed = 6f)
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var v = Heading(i, speed);
            balls[i].Velocity = new JVector(v.X, v.Y, 0);
        }
    }

    /// <summary>One fixed step of <paramref name="dt"/>, in the game's parts.</summary>
    public void Step(float dt)
    {
        float fastest = 0f;
        foreach (var b in balls) fastest = MathF.Max(fastest, b.Velocity.LengthSquared());
        int parts = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(fastest) * dt / feel.SubstepTravel), Math.Max(1, feel.MinSubsteps), feel.MaxSubsteps);
        world.SubstepCount = parts * Math.Max(1, feel.SolverSubsteps);
        world.Step(dt, false);
    }

    public void Dispose() => world.Dispose();
}
