using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Tests.Shot;

/// <summary>
/// The cue ball frozen against an object ball, as a break often leaves it: the guides show that ball only
/// when the cue points into it; aimed along it or away they follow the cue to whatever lies on its way.
/// </summary>
public sealed class FrozenBallTests : ShotTest
{
    const float Rb = TableGeometry.BallRadius;

    // Ball 3 touches the cue ball on its right; ball 5 lies two units to the left, a quarter unit higher.
    static readonly Vector2 CueAt = new(1.5f, -0.69f);
    static readonly Vector2 FrozenAt = CueAt + new Vector2(2 * Rb, 0f);
    static readonly Vector2 FarAt = CueAt + new Vector2(-2f, 0.25f);

    public FrozenBallTests()
    {
        PastCountIn();
        ClearTableExcept("WhiteBall", "Ball3", "Ball5");
        Place("Ball3", FrozenAt);
        Place("Ball5", FarAt);
        PlaceCueBall(CueAt);
        Host.Frames(2);
        Assert.Equal(2 * Rb, Vector2.Distance(CueBall, Flat(Ball("Ball3").transform.position)), 3);
    }

    /// <summary>A hair off the tangent on the side away from ball 3, as close as a hand aims along it.</summary>
    static readonly float Hair = 0.1f * MathUtil.Deg2Rad;

    [Theory]
    [InlineData("into", 1f, 0f, "Ball3")]
    [InlineData("cut into", 1f, 0.9f, "Ball3")]
    [InlineData("along, up", 0f, 1f, "top cushion")]
    [InlineData("along, down", 0f, -1f, "bottom cushion")]
    [InlineData("away", -1f, 0f, "Ball5")]
    [InlineData("away at a slant", -1f, 0.5f, "top cushion")]
    public void The_guides_follow_the_cue_when_the_cue_ball_is_frozen_to_a_ball(string aim, float dx, float dy, string expected)
    {
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        if (aim.StartsWith("along")) dir = new Vector2(-MathF.Sin(Hair), dy * MathF.Cos(Hair));
        AimAlong(dir);
        var c = CueBall;
        var d = AimDir;
        // Where the cue ball's centre meets what the guide shows, worked out from the table's layout.
        float distance = expected switch
        {
            "Ball3" => 0f,
            "Ball5" => GhostDistance(c, d, FarAt),
            "top cushion" => (TableGeometry.Top - Rb - c.Y) / d.Y,
            _ => (TableGeometry.Bottom + Rb - c.Y) / d.Y,
        };
        bool ball = expected.StartsWith("Ball");
        Assert.Equal(ball, Cue.ballCollideFirst);
        Assert.Equal(ball ? expected : "bumper", Cue.hitInfo.gameObject.tag);
        Assert.Equal(distance, Cue.hitInfo.distance, 2);
        // The ghost ball and the end of the aim line stand where the cue ball's centre gets to.
        var ghost = Flat(GameObject.Find("Circle")!.transform.position);
        Assert.True(Vector2.Distance(c + d * distance, ghost) < 0.01f, $"ghost ball at {ghost}, expected {c + d * distance}");
        Assert.Equal(ghost, Flat(GameObject.Find("Line")!.GetComponent<LineRenderer>()!.GetPosition(1)));
        Assert.Equal(ball, GameObject.Find("Line3")!.GetComponent<LineRenderer>()!.enabled);
    }

    /// <summary>How far the cue ball's centre travels from <paramref name="c"/> along <paramref name="d"/> until it touches the ball at <paramref name="b"/>.</summary>
    static float GhostDistance(Vector2 c, Vector2 d, Vector2 b)
    {
        var m = c - b;
        float along = Vector2.Dot(m, d);
        return -along - MathF.Sqrt(along * along - (m.LengthSquared() - 4 * Rb * Rb));
    }

    [Fact]
    public void Struck_away_from_the_frozen_ball_the_cue_ball_meets_the_ball_the_guide_showed()
    {
        AimAlong(-Vector2.UnitX);
        Assert.True(Cue.ballCollideFirst);
        Assert.Equal("Ball5", Cue.hitInfo.gameObject.tag);
        var ghost = Flat(Cue.endPosition);
        var lr3 = GameObject.Find("Line3")!.GetComponent<LineRenderer>()!;
        var guide = Vector2.Normalize(Flat(lr3.GetPosition(1)) - Flat(lr3.GetPosition(0)));
        var frozen = Flat(Ball("Ball3").transform.position);

        Pull(0.5f);
        Host.Frames(1);
        Assert.Equal(CueController.ApproachLayer, Ball("WhiteBall").layer);
        var probe = new GameObject("Probe").AddComponent<LayerWatch>(w => w.ball = Ball("WhiteBall"));
        Assert.True(Host.RunUntil(() => probe.corrected is not null, 200), "the cue ball never reached the ball the guide showed");
        // The correction puts the cue ball on the ghost ball beside ball 5, not back where it started.
        Assert.True(Vector2.Distance(ghost, probe.corrected!.Value) < 1e-4f, $"corrected to {probe.corrected} instead of {ghost}");
        Host.Frames(3);
        var v = Flat(Body("Ball5").velocity);
        Assert.True(v.Length() > 0.5f, "ball 5 was not struck");
        float off = MathF.Abs(SignedAngle(guide, Vector2.Normalize(v)));
        Assert.True(off < 1.5f, $"ball 5 left {off:0.00}° off its guide");
        Assert.Equal(5, Ball("WhiteBall").GetComponent<LockZPosition>()!.ballNumber);
        Assert.True(Vector2.Distance(frozen, Flat(Ball("Ball3").transform.position)) < 1e-3f, "the frozen ball was pushed");
        Assert.Equal(CueController.CueBallLayer, Ball("WhiteBall").layer);
    }
}
