using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Table;

/// <summary>Tests on the real match table: the scene is built, its balls can be placed and struck by hand.</summary>
public abstract class TableTest : EngineTest
{
    /// <summary>The seed the match table is racked with, so every run of a test meets the same rack.</summary>
    public const int RackSeed = 1;

    protected TableTest() : this(GameScene.Name) { }

    /// <summary>Tests on another play scene of the build list.</summary>
    protected TableTest(string scene)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(scene); // entered as practice, as the game enters it
        var seed = LaunchSettings.Seed;
        LaunchSettings.Seed = RackSeed;
        try { Host.Load(scene); }
        finally { LaunchSettings.Seed = seed; }
    }

    readonly Dictionary<string, GameObject> balls = new();

    /// <summary>A ball by its tag, also while it lies deactivated in a pocket.</summary>
    protected GameObject Ball(string tag)
    {
        if (balls.Count == 0)
            foreach (var l in GameObject.FindObjectsOfType<LockZPosition>()) balls[l.tag] = l.gameObject;
        return balls[tag];
    }
    protected Rigidbody Body(string tag) => Ball(tag).GetComponent<Rigidbody>()!;
    protected LockZPosition Lock(string tag) => Ball(tag).GetComponent<LockZPosition>()!;

    /// <summary>The balls of the scene: the cue ball, then the object balls by number.</summary>
    protected IEnumerable<GameObject> AllBalls()
    {
        Ball("WhiteBall");
        yield return balls["WhiteBall"];
        for (int i = 1; i <= 8; i++)
            if (balls.TryGetValue("Ball" + i, out var b)) yield return b;
    }

    /// <summary>Moves every ball but the named ones far off the playing area's middle, out of the way, and still.</summary>
    protected void ClearTableExcept(params string[] keep)
    {
        float x = TableGeometry.Left + 1.5f;
        foreach (var b in AllBalls())
        {
            if (keep.Contains(b.tag)) continue;
            Place(b.tag, new Vector2(x, TableGeometry.Bottom + 0.6f));
            x += 0.45f;
        }
    }

    /// <summary>Puts a ball back in play (out of a pocket if need be) at a spot, with a velocity.</summary>
    protected void Place(string tag, Vector2 at, Vector2 velocity = default)
    {
        var go = Ball(tag);
        var ball = go.GetComponent<LockZPosition>()!;
        if (!ball.ballActive || !go.activeSelf)
        {
            ball.CancelDrop();
            ball.poted = false;
            ball.ballActive = true;
            go.SetActive(true);
            go.GetComponent<SphereRenderer>()!.enabled = true;
            go.GetComponent<SphereCollider>()!.sharedMaterial = BallBuilder.BallMaterial;
            go.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezePositionZ;
        }
        var rb = Body(tag);
        rb.position = new Vector3(at, TableGeometry.BallZ);
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = new Vector3(velocity, 0);
        if (velocity != Vector2.Zero) rb.WakeUp();
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected bool RunUntilRest(float maxGameSeconds = 30f)
    {
        float start = Time.time;
        return Host.RunUntil(() => AllBalls().All(b => !b.activeInHierarchy || !b.GetComponent<LockZPosition>()!.ballActive || b.GetComponent<Rigidbody>()!.IsSleeping())
            || Time.time - start > maxGameSeconds, 100_000) && Time.time - start <= maxGameSeconds;
    }

    protected static GameManager GM => GameManager.Instance;
}
