using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>
/// Collisions that follow one another within a hair of time, as in the pack at the break, each bounce on their own:
/// a ball driven back into one it has just left meets it again with a bounce, the two do not go off as one lump.
/// </summary>
public sealed class ReboundInThePackTests(ITestOutputHelper output) : TableTest
{
    const float Metre = 1f / 0.1545f;
    static float R => TableGeometry.BallRadius;
    Rigidbody Cue => Body("WhiteBall");
    Rigidbody Obj => Body("Ball1");

    void NoCloth(string tag)
    {
        var c = Ball(tag).GetComponent<ClothRolling>()!;
        c.slidingFriction = c.rollingFriction = c.spinFriction = 0f;
    }

    // speed of the cue ball in m/s, up to a full-power stroke's 5.4
    public static TheoryData<float> Speeds => new() { 0.5f, 1.5f, 3f, 5.4f };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_ball_struck_into_one_lying_off_a_cushion_sends_the_cue_ball_back_and_stays(float v)
    {
        // The object ball lies a tenth of a millimetre off the cushion. One collision after another, as an event
        // simulator plays them: the cue ball stops dead on it (keeping (1 − e)/2 of its pace), the object ball comes
        // back off the cushion at 0.85 of its pace and meets the cue ball head on, which takes nearly all of it:
        // back at 0.81 v, the object ball left at 0.004 v. Held together by their first contact, both went back at 0.4 v.
        float y = TableGeometry.Top - R - 0.0007f;
        var at = new Vector2(TableGeometry.CentreSpot.X + 1f, y);
        ClearTableExcept("WhiteBall", "Ball1");
        Place("Ball1", at);
        Place("WhiteBall", at - new Vector2(0, 2 * R + 0.05f));
        Host.Frame();
        NoCloth("WhiteBall");
        NoCloth("Ball1");
        Cue.velocity = new Vector3(0, v * Metre, 0);
        Cue.WakeUp();
        Assert.True(Host.RunUntil(() => Cue.velocity.Y < 0f, 600), "the cue ball never came back");
        Host.Frames(3);
        float back = -Cue.velocity.Y / (v * Metre), left = Obj.velocity.Length() / (v * Metre);
        output.WriteLine($"{v} m/s: the cue ball comes back at {back:0.000} v, the object ball keeps {left:0.000} v");
        Assert.InRange(back, 0.72f, 0.9f);
        Assert.InRange(left, 0f, 0.1f);
    }
}
