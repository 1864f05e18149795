using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Tests.Match;

namespace Pool.Tests.Shot;

/// <summary>
/// A match on the real scene played through the pointer: aiming by dragging around the cue ball, pulling
/// the power bar and letting go, opening the spin selector. Records the log so tests can read the judging.
/// </summary>
public abstract class ShotTest : MatchTest
{
    protected readonly List<string> Log = new();

    protected ShotTest()
    {
        Debug.LineWritten += Record;
    }

    protected ShotTest(string scene) : base(scene)
    {
        Debug.LineWritten += Record;
    }

    void Record(LogLevel level, string line) => Log.Add(line);

    public override void Dispose()
    {
        Debug.LineWritten -= Record;
        base.Dispose();
    }

    protected CueController Cue => GM.cueController!;
    protected ShotPowerScript Power => GameObject.Find("ShotPowerInd")!.GetComponent<ShotPowerScript>()!;
    protected Transform Stick => Cue.cue!.transform;
    protected float StickAngle => MathUtil.Wrap360(Stick.eulerAngles.Z);

    protected static Vector2 ScreenOf(Vector2 world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    protected static Vector2 WorldOf(Vector2 screen)
    {
        var w = Camera.main!.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>World units per screen pixel.</summary>
    protected static float UnitsPerPixel => Camera.main!.unitsPerPixel;

    protected Vector2 CueBall => Flat(Ball("WhiteBall").transform.position);

    protected Vector2 AimDir => Flat(Cue.AimDirection());

    /// <summary>Signed angle in degrees from <paramref name="a"/> to <paramref name="b"/>.</summary>
    protected static float SignedAngle(Vector2 a, Vector2 b)
        => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Turns the cue by dragging up or down beside the cue ball, as a player does, until it points along
    /// <paramref name="direction"/> within <paramref name="tolerance"/> degrees. Lets go at the end.
    /// </summary>
    protected void AimAlong(Vector2 direction, float tolerance = 0.02f)
    {
        direction = Vector2.Normalize(direction);
        var ball = CueBall;
        // Hold the pointer beside the ball on the side away from the nearer end rail.
        float side = ball.X > 2f ? -1f : 1f;
        var at = ScreenOf(ball + new Vector2(side * 1.6f, 0f));
        Host.PressAt(at);
        Host.Frames(4); // the first step after a press never turns; let it pass with the pointer still
        for (int i = 0; i < 4000; i++)
        {
            float err = SignedAngle(AimDir, direction);
            if (MathF.Abs(err) < tolerance) break;
            // Upward beside the right of the ball turns counter-clockwise; on its left, clockwise.
            float px = PixelsFor(MathF.Abs(err) * 0.5f);
            float up = MathF.Sign(err) * side;
            var p = Host.Pointer.PointerPosition;
            // Stay level with the ball: swing back across it when the pointer has wandered far.
            if (MathF.Abs(WorldOf(p).Y - ball.Y) > 2.5f) { Host.Release(); Host.PressAt(at); Host.Frames(4); continue; }
            Host.DragTo(p - new Vector2(0, up * px));
        }
        Host.Release();
        Host.Frames(2);
        Assert.True(MathF.Abs(SignedAngle(AimDir, direction)) < tolerance * 4, $"aim {AimDir} did not reach {direction}");
    }

    /// <summary>The per-frame pointer move (pixels) whose rotation step turns the cue by about <paramref name="degrees"/>.</summary>
    static float PixelsFor(float degrees)
    {
        float lo = 0f, hi = 28f;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) / 2;
            float turn = Input.AxisUnitsPerPixel * mid * CueController.DragFactor(2 * mid * UnitsPerPixel);
            if (turn > degrees) hi = mid; else lo = mid;
        }
        return MathF.Max(lo, 0.01f);
    }

    protected void AimAt(Vector2 target) => AimAlong(target - CueBall);

    /// <summary>Presses the power bar's handle, pulls it down by <paramref name="fraction"/> of its travel and lets go.</summary>
    protected void Pull(float fraction, bool release = true)
    {
        var power = Power;
        var handle = Flat(power.cue!.transform.position);
        float travel = power.initialPos.Y - power.posEnd!.transform.position.Y;
        Host.PressAt(ScreenOf(handle));
        Host.DragTo(ScreenOf(handle - new Vector2(0, travel * fraction)), 8);
        if (release) Host.Release();
    }

    /// <summary>Puts the cue ball on a spot at rest and brings the cue stick onto it, as the controls do before a shot.</summary>
    protected void PlaceCueBall(Vector2 at)
    {
        Place("WhiteBall", at);
        Cue.ShowAllControllers();
        Host.Frames(2);
    }

    /// <summary>A struck shot rolls to rest and the turn cycle hands over; then the controls come back.</summary>
    protected void PlayOut()
    {
        Assert.True(Host.RunUntil(() => Cue.dataSent, 30), "the shot was not struck");
        Assert.True(Host.RunUntil(() => !Cue.dataSent, 6000), "the shot did not end");
        Host.RunFor(0.3f);
    }

    /// <summary>Everything at rest, the count-in over and the controls up for the next shot.</summary>
    protected void Ready()
    {
        Host.Frames(2);
        Assert.True(RunUntilRest(), "the table did not come to rest");
        Host.Frames(4);
    }
}
