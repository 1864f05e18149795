/*
 * Strikes the cue ball with a full stroke's impulse and judges the result in game time, not
 * wall-clock time. Strike only applies the impulse; the ball travels as frames are run afterwards,
 * through RunUntilRest for the break and a frame-by-frame position check for the cushion shots.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Tests.Table;

/// <summary>How the real table plays: the break settles, full-power shots at the cushions come back.</summary>
public sealed class FeelOnTableTests : TableTest
{
    static float FullPower => TableFeel.Current.FullStrokeImpulse;

    void Strike(string tag, Vector2 dir, float impulse, Vector3 offset = default)
    {
        var rb = Body(tag);
        rb.WakeUp();
        // Normalising makes the impulse alone set the strength, so dir may have any length except
        // zero, which would give NaN.
        rb.AddForceAtPosition(new Vector3(Vector2.Normalize(dir) * impulse, 0), rb.position + offset, ForceMode.Impulse);
    }

    [Fact]
    public void A_full_power_break_comes_to_rest_within_twelve_seconds_of_game_time()
    {
        var rackApex = TableGeometry.RackPositions[0];
        Strike("WhiteBall", rackApex - TableGeometry.BreakSpot, FullPower);
        float start = Time.time;
        Assert.True(RunUntilRest(12f), $"still rolling after {Time.time - start:0.0} s");
        // A ball counts as moved only if it is at least 0.05 from every rack spot, so one that
        // settles on another ball's spot is not counted.
        int moved = AllBalls().Count(b => b.tag != "WhiteBall"
            && !TableGeometry.RackPositions.Any(p => Vector2.Distance(p, Flat(b.transform.position)) < 0.05f));
        Assert.True(moved >= 6, $"only {moved} balls left the rack");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(17f)]
    [InlineData(33f)]
    [InlineData(58f)]
    [InlineData(90f)]
    [InlineData(121f)]
    [InlineData(163f)]
    [InlineData(200f)]
    [InlineData(251f)]
    [InlineData(299f)]
    [InlineData(333f)]
    public void A_full_power_shot_at_the_cushions_never_leaves_the_table(float degrees)
    {
        ClearTableExcept("WhiteBall");
        Place("WhiteBall", TableGeometry.CentreSpot + new Vector2(1.3f, 0.4f));
        Host.Frame();
        // Angles run from +X towards the top cushion: 90 gives (0, 1), straight up.
        float a = degrees * MathUtil.Deg2Rad;
        Strike("WhiteBall", new Vector2(MathF.Cos(a), MathF.Sin(a)), FullPower);
        float start = Time.time;
        var cue = Lock("WhiteBall");
        // Ends on a pot, on sleep or after 12 s; running out of time is no failure here.
        while (Time.time - start < 12f && cue.ballActive)
        {
            Host.Frame();
            var p = Flat(Body("WhiteBall").position);
            Assert.True(TableChecks.OnCloth(p, 0.05f) || TableChecks.InPocket(p), $"the ball left the table at {p}"); // a hard hit sinks into the rubber for a moment
            if (Body("WhiteBall").IsSleeping()) break;
        }
    }
}
