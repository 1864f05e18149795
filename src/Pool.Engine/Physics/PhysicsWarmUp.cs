using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>
/// The physics library's first steps in a process cost far more than the later ones (its code is made ready
/// and its tables filled on first use). <see cref="Start"/> takes that cost on a worker, in a throwaway world of
/// the library's own that nothing else sees: a few balls rolling into each other inside four cushions, stepped
/// on this thread only. The runtime's world is not touched, and the shapes made here only move the library's
/// id counter on, which keeps the order of every later shape as it was.
/// </summary>
public static class PhysicsWarmUp
{
    static int started;

    /// <summary>Runs the warm-up once a process, on a worker; returns at once. Without a window nothing is warmed.</summary>
    public static void Start()
    {
        if (Application.isHeadless || Interlocked.Exchange(ref started, 1) == 1) return;
        var worker = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "physics warm-up" };
        worker.Start();
    }

    static void Run()
    {
        try
        {
            var world = new World { Gravity = JVector.Zero, SubstepCount = 1, SolveMode = SolveMode.Deterministic };
            world.SolverIterations = (6, 2);
            Cushion(world, new JVector(0, 2.5f, 0), new JVector(10, 1, 1));
            Cushion(world, new JVector(0, -2.5f, 0), new JVector(10, 1, 1));
            Cushion(world, new JVector(-4.5f, 0, 0), new JVector(1, 6, 1));
            Cushion(world, new JVector(4.5f, 0, 0), new JVector(1, 6, 1));
            for (int i = 0; i < 8; i++)
            {
                var ball = world.CreateRigidBody();
                ball.AddShape(new SphereShape(0.14f));
                ball.Position = new JVector(-2f + (i % 4) * 0.9f, -0.6f + (i / 4) * 1.1f, 0);
                ball.Velocity = new JVector(i % 2 == 0 ? 4f : -3f, i < 4 ? 2f : -2.5f, 0);
                ball.AffectedByGravity = false;
            }
            for (int step = 0; step < 120; step++) world.Step(0.005f, false);
            world.Clear();
        }
        catch (Exception e)
        {
            // Only the first match's first frame is a little slower without it.
            Debug.LogWarning($"The physics warm-up stopped: {e.Message}");
        }
    }

    static void Cushion(World world, JVector at, JVector size)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(size));
        b.Position = at;
        b.MotionType = MotionType.Static;
    }
}
