/*
 * Checks when a Rigidbody gets its body in the physics library, seen through rb.link.body, and
 * that motion set on it survives activation, copying and sleep. Every test calls Table first to
 * load a scene with cushions, then builds its own balls and gives them velocities or impulses.
 * Several asserts run before any frame, so they prove that an effect is immediate; the others step
 * the host and look at where the ball went.
 */
using System.Numerics;
using Pool.Engine;
using static Pool.Tests.Physics.PoolTable;

namespace Pool.Tests.Physics;

/// <summary>When bodies come and go in the physics world: activation, late colliders, copies, sleep.</summary>
public sealed class BodyLinkTests : EngineTest
{
    /// <summary>
    /// A solid sphere's moment of inertia, 2/5 · m · r². BallMass is a property, so this cannot be
    /// a const; it is worked out once, when the class is initialised.
    /// </summary>
    static readonly float Inertia = 0.4f * BallMass * Radius * Radius;

    void Table() => LoadScene("links", _ => Cushions());

    [Fact]
    public void An_inactive_ball_keeps_what_it_was_given_and_gets_its_body_when_it_is_activated()
    {
        Table();
        var go = new GameObject("late");
        // Deactivated before the components go on, so everything set below has to wait without a
        // body.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 0, BallZ);
        var rb = go.AddComponent<Rigidbody>(r => { r.mass = BallMass; r.constraints = RigidbodyConstraints.FreezePositionZ; });
        go.AddComponent<SphereCollider>(s => s.radius = Radius);
        rb.velocity = new Vector3(2, 0, 1);
        _ = rb.position;
        _ = rb.angularVelocity;
        Assert.False(rb.IsSleeping());
        Assert.Null(rb.link.body); // reading never makes a body
        Host.Frames(3);
        Assert.Null(rb.link.body);

        go.SetActive(true);
        Assert.NotNull(rb.link.body);
        Assert.Equal(new Vector3(2, 0, 0), rb.velocity); // the pending velocity, without the frozen z
        // its shape is on it at once: an off-centre impulse spins it by a solid ball's inertia
        var j = new Vector3(0.4f, 0, 0);
        var r = new Vector3(0, 0.1f, 0);
        rb.AddForceAtPosition(j, rb.position + r, ForceMode.Impulse);
        // r × j is −0.1 · 0.4 = −0.04 about z, so the expected spin is −0.04 / Inertia.
        Assert.Equal(Vector3.Cross(r, j).Z / Inertia, rb.angularVelocity.Z, 3);
        Host.Frames(3);
        Assert.True(rb.position.X > 0.1f);
        Assert.Equal(BallZ, rb.position.Z);
    }

    [Fact]
    public void A_collider_added_after_its_body_or_before_it_gives_the_body_its_inertia_at_once()
    {
        Table();
        var first = new GameObject("body first");
        first.transform.position = new Vector3(-1, 0, BallZ);
        var a = first.AddComponent<Rigidbody>(r => r.mass = BallMass);
        first.AddComponent<SphereCollider>(s => s.radius = Radius);
        var second = new GameObject("collider first");
        second.transform.position = new Vector3(1, 0, BallZ);
        second.AddComponent<SphereCollider>(s => s.radius = Radius);
        var b = second.AddComponent<Rigidbody>(r => r.mass = BallMass);

        var j = new Vector3(0, 0.3f, 0);
        var r = new Vector3(0.05f, 0, 0);
        // No frame runs between building the balls and striking them, so inertia that arrived only
        // with the next step would fail here. r × j is 0.05 · 0.3 = 0.015 about z for both orders.
        foreach (var rb in new[] { a, b })
        {
            rb.AddForceAtPosition(j, rb.position + r, ForceMode.Impulse);
            Assert.Equal(j.Y / BallMass, rb.velocity.Y, 4);
            Assert.Equal(Vector3.Cross(r, j).Z / Inertia, rb.angularVelocity.Z, 3);
        }
    }

    [Fact]
    public void A_copy_of_a_moving_ball_starts_with_its_motion_and_then_moves_on_its_own()
    {
        Table();
        var ball = Ball("original", -2f, 0f, cloth: false);
        ball.velocity = new Vector3(1.5f, 0, 0);
        Host.Frames(2);
        var copy = EngineObject.Instantiate(ball, null);
        // Moved a unit clear of the original before any step, so the two cannot touch and change
        // each other's velocity.
        copy.position = new Vector3(-2f, 1f, BallZ);
        Assert.NotSame(ball.link, copy.link);
        Assert.NotNull(copy.link.body);
        Assert.NotSame(ball.link.body, copy.link.body);
        Assert.Equal(ball.velocity, copy.velocity);

        // If the two shared a body, this would stop the original too. Its 1.5 can be checked
        // closely because a ball without cloth is not slowed.
        copy.velocity = Vector3.Zero;
        Assert.Equal(1.5f, ball.velocity.X, 3);
        var from = ball.position;
        Host.Frames(5);
        Assert.True(ball.position.X > from.X + 0.05f);
        Assert.Equal(new Vector3(-2f, 1f, BallZ), copy.position);

        // a template has no body; what it was given goes to each copy
        var template = GameObject.CreateTemplate("ball template");
        var t = template.AddComponent<Rigidbody>(r => r.mass = BallMass);
        template.AddComponent<SphereCollider>(s => s.radius = Radius);
        t.velocity = new Vector3(0, -1, 0);
        Assert.Null(t.link.body);
        var fromTemplate = EngineObject.Instantiate(t, null);
        Assert.NotNull(fromTemplate.link.body);
        Assert.Equal(new Vector3(0, -1, 0), fromTemplate.velocity);
        Assert.Null(t.link.body);
    }

    [Theory]
    [InlineData(0)]  // in the same frame as it was told to rest
    [InlineData(1)]  // a step later: still awake, with the library about to put it to rest
    [InlineData(2)]
    public void A_ball_struck_while_it_goes_to_rest_rolls_on(int stepsBetween)
    {
        Table();
        var ball = Ball("cue", 0f, 0f);
        Host.Frames(2);
        ball.Sleep();
        Host.Frames(stepsBetween);
        // A plain velocity write with no WakeUp: the setter itself has to end the rest, however
        // far it has got.
        ball.velocity = new Vector3(2f, 0, 0);
        Host.Frames(3);
        Assert.False(ball.IsSleeping());
        Assert.True(ball.position.X > 0.05f, $"the ball stayed at {ball.position.X}");
        Assert.True(ball.velocity.X > 1f);
    }

    [Fact]
    public void A_sleeping_ball_struck_off_centre_wakes_and_rolls()
    {
        Table();
        var ball = Ball("cue", 0f, 0f);
        Host.Frames(2);
        ball.Sleep();
        // the library puts it to rest within a few steps
        for (int i = 0; i < 60 && ball.link.body!.IsActive; i++) Host.Frame();
        Assert.True(ball.IsSleeping());
        Assert.False(ball.link.body!.IsActive);
        var j = new Vector3(0.5f, 0, 0);
        // With r = (0, 0, −0.5R) and j = (0.5, 0, 0), the y part of r × j is −0.5R · 0.5 = −0.25R,
        // hence the negative spin expected below.
        ball.AddForceAtPosition(j, ball.position + new Vector3(0, 0, -0.5f * Radius), ForceMode.Impulse);
        Assert.Equal(j.X / BallMass, ball.velocity.X, 4);
        Assert.True(ball.angularVelocity.Y < 0f); // struck above the centre (−z faces the viewer): topspin
        Host.Frames(3);
        Assert.False(ball.IsSleeping());
        Assert.True(ball.position.X > 0.1f);
    }
}
