using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.Table;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>
/// The pockets' jaws on the real match table: balls rolled at a pocket along its line, a little to one side,
/// at paces from a gentle roll to a firm shot. Paces are in m/s of game time (1 unit is 0.1545 m), offsets in
/// ball widths (D) from the pocket's line, the ball rolling without slip when it sets off.
/// </summary>
public sealed class PocketJawTests(ITestOutputHelper output) : TableTest
{
    const float MetresPerUnit = 0.1545f;
    static float D => 2 * TableGeometry.BallRadius;

    /// <summary>Where a ball sets off: this far from the pocket's mouth corner back along its line.</summary>
    const float RunUp = 1.2f;

    /// <summary>The pocket's line: a point on it at the mouth (the corner of the rails, or the middle of the mouth) and the way in.</summary>
    static (Vector2 at, Vector2 inward) Line(int pocket) => pocket switch
    {
        0 => (new Vector2(TableGeometry.Left, TableGeometry.Top), Vector2.Normalize(new Vector2(-1, 1))),
        1 => (new Vector2(TableGeometry.CentreSpot.X, TableGeometry.Top), Vector2.UnitY),
        _ => throw new ArgumentOutOfRangeException(nameof(pocket)),
    };

    /// <summary>Rolls the 1 ball at <paramref name="pocket"/>, <paramref name="offset"/> ball widths to the side of its line, and says whether it dropped.</summary>
    bool Drops(int pocket, float offset, float metresPerSecond)
    {
        var (mouth, inward) = Line(pocket);
        var side = new Vector2(inward.Y, -inward.X);
        var from = mouth - inward * RunUp + side * offset * D;
        var v = inward * (metresPerSecond / MetresPerUnit);
        ClearTableExcept("Ball1");
        Place("Ball1", from, v);
        var rb = Body("Ball1");
        rb.angularVelocity = new Vector3(v.Y / TableGeometry.BallRadius, -v.X / TableGeometry.BallRadius, 0);
        var ball = Lock("Ball1");
        float start = Time.time;
        // Out: back past where it set off, or come to rest on the table, or gone nowhere for long.
        Host.RunUntil(() => !ball.ballActive
            || Vector2.Dot(Flat(rb.position) - mouth, -inward) > RunUp + 0.05f
            || rb.IsSleeping()
            || Time.time - start > 8f, 100_000);
        return !ball.ballActive;
    }

    /// <summary>
    /// The widest offset to one side (the sign of <paramref name="sign"/>) up to which every ball drops, stepping out
    /// from the line by 0.01 D; from 0.3 D in, the line is open at every pace.
    /// </summary>
    float Window(int pocket, float speed, int sign)
    {
        float last = 0.29f;
        for (int k = 30; k <= 120; k++)
        {
            if (!Drops(pocket, sign * k / 100f, speed)) break;
            last = k / 100f;
        }
        return last;
    }

    /// <summary>Both sides' windows at a pace: the narrower, and the wider.</summary>
    (float narrow, float wide) Windows(int pocket, float speed)
    {
        float left = Window(pocket, speed, -1), right = Window(pocket, speed, 1);
        output.WriteLine($"pocket {pocket + 1} at {speed} m/s: drops out to -{left:0.00} D and +{right:0.00} D");
        return (MathF.Min(left, right), MathF.Max(left, right));
    }

    /// <summary>
    /// pooltool (ekiefl/pooltool), its pocket table set to this table's mouths and balls, an object ball rolled along
    /// the corner pocket's line a little to one side: the widest offset that still drops, by pace in m/s.
    /// </summary>
    static readonly (float speed, float window)[] PooltoolCorner = { (0.3f, 0.70f), (1f, 0.70f), (3f, 0.60f), (5f, 0.60f) };

    [Fact]
    public void A_corner_takes_an_off_line_ball_as_wide_as_pooltool_and_narrower_when_it_comes_fast()
    {
        var measured = PooltoolCorner.Select(c => (c.speed, c.window, got: Windows(0, c.speed))).ToArray();
        foreach (var (speed, window, got) in measured)
        {
            Assert.True(MathF.Abs(got.narrow - window) <= 0.1f + 1e-4f && MathF.Abs(got.wide - window) <= 0.1f + 1e-4f,
                $"at {speed} m/s the corner takes balls out to {got.narrow:0.00}–{got.wide:0.00} D off its line; pooltool {window:0.00} D");
        }
        // A fast ball that clips a point rattles out where a slow one still rolls in.
        float slow = measured.Where(m => m.speed <= 1f).Min(m => m.got.narrow);
        float fast = measured.Where(m => m.speed >= 3f).Max(m => m.got.wide);
        Assert.True(slow - fast >= 0.1f - 1e-4f, $"slow balls drop out to {slow:0.00} D, fast ones out to {fast:0.00} D");
    }

    [Fact]
    public void A_middle_pocket_takes_a_ball_straight_in_at_every_pace_and_an_off_line_one_no_wider_when_fast()
    {
        var w = new[] { 0.3f, 1f, 3f, 5f }.Select(speed => (speed, got: Windows(1, speed))).ToArray();
        foreach (var (speed, got) in w)
        {
            Assert.True(Drops(1, 0f, speed), $"a ball straight at the middle pocket at {speed} m/s stays out");
            // The mouth is 2.16 D across: a ball whose edge clears a point by a little drops, one that meets a point square stays out.
            Assert.InRange(got.narrow, 0.55f, 0.95f);
            Assert.InRange(got.wide, 0.55f, 0.95f);
        }
        Assert.True(w.Where(m => m.speed >= 3f).Max(m => m.got.wide) <= w.Where(m => m.speed <= 1f).Max(m => m.got.wide) + 1e-4f,
            "fast balls drop from wider off the middle pocket's line than slow ones");
    }

    /// <summary>Rolls the 1 ball along a rail into the top-left corner, its edge just clear of the cushion.</summary>
    bool DropsAlongRail(bool longRail, float metresPerSecond)
    {
        float gap = TableGeometry.BallRadius + 0.005f;
        var (from, dir) = longRail
            ? (new Vector2(TableGeometry.Left + 2.5f, TableGeometry.Top - gap), -Vector2.UnitX)
            : (new Vector2(TableGeometry.Left + gap, TableGeometry.Top - 2.5f), Vector2.UnitY);
        var v = dir * (metresPerSecond / MetresPerUnit);
        ClearTableExcept("Ball1");
        Place("Ball1", from, v);
        var rb = Body("Ball1");
        rb.angularVelocity = new Vector3(v.Y / TableGeometry.BallRadius, -v.X / TableGeometry.BallRadius, 0);
        var ball = Lock("Ball1");
        float start = Time.time;
        Host.RunUntil(() => !ball.ballActive || rb.IsSleeping() || Vector2.Dot(rb.velocity.AsVector2(), dir) < 0f || Time.time - start > 8f, 100_000);
        return !ball.ballActive;
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(true, 1f)]
    [InlineData(true, 3f)]
    [InlineData(true, 5f)]
    [InlineData(false, 0.3f)]
    [InlineData(false, 5f)]
    public void A_ball_along_the_rail_drops_in_the_corner(bool longRail, float speed)
    {
        Assert.True(DropsAlongRail(longRail, speed), $"a ball along the {(longRail ? "long" : "short")} rail at {speed} m/s stays out of the corner");
    }

    public static TheoryData<string, PocketJaws> OtherJaws => new()
    {
        { "the square-cut jaws of before", new PocketJaws { CornerPointRadius = 0f, CornerTaper = 0f, SidePointRadius = 0f, SideTaper = 12.4f } },
        { "corner points a hair rounder", TableFeel.Current.Jaws with { CornerPointRadius = TableFeel.Current.Jaws.CornerPointRadius + 1e-4f } },
        { "middle jaws leaning further", TableFeel.Current.Jaws with { SideTaper = TableFeel.Current.Jaws.SideTaper + 1f } },
    };

    [Theory]
    [MemberData(nameof(OtherJaws))]
    public void A_recording_made_on_other_jaws_is_refused_by_its_version(string what, PocketJaws jaws)
    {
        var recording = new MatchRecording($"{GameInfo.Version}+{BuildVersion.Fingerprint(jaws)}", 7, 0, MatchRecording.NoTableLook,
            Array.Empty<long>(), Array.Empty<RecordedShot>(), 0, MatchEnd.TimeUp) { EndStep = 100 };
        var e = Assert.Throws<RecordingException>(() => RecordingFormat.Read(RecordingFormat.Write(recording), BuildVersion.Current));
        Assert.True(e.OtherVersion, $"a recording on {what} was not refused as another version");
        // and the table's own jaws are this build's version
        Assert.Equal(BuildVersion.Current, $"{GameInfo.Version}+{BuildVersion.Fingerprint(TableFeel.Current.Jaws)}");
    }
}
