/*
 * Runs balls on the headless host and checks what the engine reports and how the bodies move:
 * sleep, frozen axes, impulses, teleports, contacts, triggers, layers and kinematic pushing. Most
 * tests call TwoBalls, which loads a scene and fills the fields a and b; the two trigger tests
 * load their own scene and set only a. A test then sets velocities or impulses, steps the host,
 * and reads the bodies directly or the events through Rec.
 */
using System.Numerics;
using Pool.Engine;
using static Pool.Tests.Physics.PoolTable;
using P = Pool.Engine.Physics;

namespace Pool.Tests.Physics;

/// <summary>Bodies, contacts, triggers, layers and picking on the headless host.</summary>
public sealed class PlatformTests : EngineTest
{
    /// <summary>
    /// Filled inside the scene callbacks, so they are null until a scene is loaded; b stays null in
    /// the trigger tests.
    /// </summary>
    Rigidbody a = null!, b = null!;

    /// <summary>
    /// Puts a one unit to the left of b by default, on the same line, so a velocity along +x sends
    /// a straight into b. Without cloth the balls keep their speed, which lets the tests work out
    /// distances as speed times time.
    /// </summary>
    void TwoBalls(float bx = 0f, bool cloth = false)
    {
        LoadScene("pair", _ =>
        {
            Cushions();
            a = Ball("a", -1f, 0f, cloth);
            b = Ball("b", bx, 0f, cloth);
            a.gameObject.AddComponent<ContactRecorder>();
            b.gameObject.AddComponent<ContactRecorder>();
        });
    }

    /// <summary>
    /// The ball must already carry a ContactRecorder; the null-forgiving mark only silences the
    /// compiler.
    /// </summary>
    static ContactRecorder Rec(Rigidbody rb) => rb.GetComponent<ContactRecorder>()!;

    [Fact]
    public void Sleep_stops_a_body_and_it_stays_stopped()
    {
        TwoBalls(cloth: true);
        a.velocity = new Vector3(3, 1, 0);
        a.angularVelocity = new Vector3(1, 2, 3);
        Host.Frames(3);
        a.Sleep();
        // Checked before any frame runs: Sleep has to clear both velocities itself, not leave it
        // to the next step.
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.Equal(Vector3.Zero, a.angularVelocity);
        Assert.True(a.IsSleeping());
        var at = a.position;
        Host.Frames(10);
        Assert.Equal(at, a.position);
        Assert.Equal(Vector3.Zero, a.velocity);
        a.WakeUp();
        a.velocity = new Vector3(1, 0, 0);
        Host.Frames(3);
        Assert.False(a.IsSleeping());
        Assert.True(a.position.X > at.X);
    }

    [Fact]
    public void Frozen_z_holds_under_oblique_impulses_off_the_centre()
    {
        TwoBalls(cloth: true);
        // The impulse has a z part and acts off the centre on all three axes, so it pushes
        // straight against the constraint as well as spinning the ball. The z checks are exact in
        // each frame, so even a small drift fails.
        a.AddForceAtPosition(new Vector3(0.6f, 0.3f, 0.8f), a.position + new Vector3(0.05f, -0.1f, 0.12f), ForceMode.Impulse);
        for (int i = 0; i < 90; i++)
        {
            Host.Frame();
            Assert.Equal(BallZ, a.position.Z);
            Assert.Equal(BallZ, b.position.Z);
        }
    }

    [Fact]
    public void An_off_centre_impulse_spins_the_body_by_the_inverse_inertia()
    {
        TwoBalls();
        var j = new Vector3(0.5f, 0, 0);
        var r = new Vector3(0, 0.1f, 0);
        a.AddForceAtPosition(j, a.position + r, ForceMode.Impulse);
        float inertia = 0.4f * BallMass * Radius * Radius;
        // r × j is −0.1 · 0.5 = −0.05 about z. The linear velocity is j / mass wherever the
        // impulse acts.
        var expected = Vector3.Cross(r, j) / inertia;
        Assert.Equal(expected.Z, a.angularVelocity.Z, 3);
        Assert.Equal(j.X / BallMass, a.velocity.X, 4);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        TwoBalls();
        a.velocity = new Vector3(1, 0, 0);
        Host.Frames(2);
        a.transform.position = new Vector3(2f, 1f, BallZ);
        Host.Frames(3);
        // The ball still has its 1 unit a second along x, so the range leaves room for up to 0.2
        // seconds of travel after the jump.
        Assert.InRange(a.position.X, 2f, 2.2f);
        Assert.Equal(1f, a.position.Y, 4);
    }

    [Fact]
    public void A_contact_reaches_both_objects_once_with_the_velocities_from_before_it()
    {
        TwoBalls();
        a.velocity = new Vector3(6, 0, 0);
        // Half a second at 6 units a second is at most 3 units, so the struck ball cannot reach
        // the cushion 4 units away and add a second enter.
        Host.RunFor(0.5f);
        var hitter = Assert.Single(Rec(a).enters);
        var hit = Assert.Single(Rec(b).enters);
        Assert.Same(b.GetComponent<SphereCollider>(), hitter.collider);
        Assert.Same(a.GetComponent<SphereCollider>(), hit.collider);
        Assert.Equal(6f, hitter.selfVelocity.X, 3);
        Assert.Equal(Vector3.Zero, hitter.otherVelocity);
        Assert.Equal(Vector3.Zero, hit.selfVelocity);
        Assert.Equal(6f, hit.otherVelocity.X, 3);
        // Own velocity minus the other's: 0 − 6 = −6 for the ball that was hit.
        Assert.Equal(-6f, hit.relativeVelocity.X, 3);
        Assert.True(hit.normal.X > 0.99f, $"normal {hit.normal}"); // from the hitter towards the one hit
        // At first touch b is still at the origin and a's centre is about 2R to its left, so the
        // point must lie between the centres.
        Assert.InRange(hit.contactPoint.X, -2 * Radius, 0f);
        Assert.Single(Rec(a).exits);
    }

    [Fact]
    public void A_pair_that_parted_and_meets_again_gets_a_new_enter()
    {
        TwoBalls();
        a.velocity = new Vector3(4, 0, 0);
        Host.RunFor(0.4f);
        // The struck ball is stopped and both are set down again one unit apart. That ends the
        // first contact, so the second run, with the same gap and speed, has to raise a fresh
        // enter.
        b.velocity = Vector3.Zero;
        b.position = new Vector3(1.5f, 0, BallZ);
        a.position = new Vector3(0.5f, 0, BallZ);
        a.velocity = new Vector3(4, 0, 0);
        Host.RunFor(0.4f);
        Assert.Equal(2, Rec(a).enters.Count);
        Assert.Equal(2, Rec(b).enters.Count);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_to_both_sides_and_never_deflects()
    {
        ContactRecorder pocket = null!;
        LoadScene("trigger", _ =>
        {
            Cushions();
            // Off the trigger's middle line, so a push from the box would show up in y as well as
            // in the velocity.
            a = Ball("a", -2f, 0.1f, cloth: false);
            a.gameObject.AddComponent<ContactRecorder>();
            var go = new GameObject("pocket");
            go.transform.position = new Vector3(0, 0, BallZ);
            go.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.5f, 0.5f, 1f); c.isTrigger = true; });
            pocket = go.AddComponent<ContactRecorder>();
        });
        a.velocity = new Vector3(5, 0, 0);
        // 5 · 0.6 = 3 units takes the ball from x = −2 to x = 1, right through the box, which
        // spans −0.25 to 0.25; both enter and exit must therefore have happened.
        Host.RunFor(0.6f);
        Assert.Equal(new Vector3(5, 0, 0), a.velocity);
        Assert.Equal(0.1f, a.position.Y, 5);
        Assert.Same(a.GetComponent<Collider>(), Assert.Single(pocket.triggerEnters));
        Assert.Same(a.GetComponent<Collider>(), Assert.Single(pocket.triggerExits));
        Assert.Single(Rec(a).triggerEnters);
        Assert.Single(Rec(a).triggerExits);
        Assert.Empty(Rec(a).enters);
    }

    [Fact]
    public void Disabling_a_trigger_with_a_ball_resting_in_it_ends_the_overlap()
    {
        BoxCollider box = null!;
        ContactRecorder pocket = null!;
        LoadScene("trigger", _ =>
        {
            a = Ball("a", 0f, 0f, cloth: true);
            var go = new GameObject("pocket");
            go.transform.position = new Vector3(0, 0, BallZ);
            box = go.AddComponent<BoxCollider>(c => c.isTrigger = true);
            pocket = go.AddComponent<ContactRecorder>();
        });
        a.velocity = new Vector3(0.01f, 0, 0);
        Host.RunFor(2f); // long enough for the ball to come to rest and sleep
        Assert.True(a.IsSleeping());
        Assert.Single(pocket.triggerEnters);
        // Falling asleep inside the trigger must not count as leaving it.
        Assert.Empty(pocket.triggerExits);
        box.enabled = false;
        // The ball neither moves nor wakes by itself here, so the exit has to come from disabling
        // the collider.
        Host.Frames(2);
        Assert.Single(pocket.triggerExits);
    }

    [Fact]
    public void A_layer_told_to_ignore_another_passes_through_it_until_the_layer_changes()
    {
        TwoBalls();
        // Set through a static call rather than on the scene, so the finally block takes it back
        // even when an assert fails.
        P.IgnoreLayerCollision(8, 11);
        try
        {
            a.gameObject.layer = 11;
            a.velocity = new Vector3(5, 0, 0);
            Host.RunFor(0.5f);
            Assert.Equal(Vector3.Zero, b.velocity);
            // 5 · 0.5 = 2.5 units from x = −1 gives about 1.5, well past b at the origin.
            Assert.True(a.position.X > 1f);
            Assert.Empty(Rec(b).enters);

            a.gameObject.layer = 8;
            // Only the position is reset: a still has its 5 units a second, and b has not moved
            // from the origin.
            a.position = new Vector3(-1f, 0, BallZ);
            Host.RunFor(0.5f);
            Assert.True(b.velocity.X > 1f);
        }
        finally { P.IgnoreLayerCollision(8, 11, false); }
    }

    [Fact]
    public void A_kinematic_body_pushes_and_is_not_pushed()
    {
        TwoBalls();
        a.isKinematic = true;
        for (int i = 0; i < 30; i++)
        {
            // Thirty moves of 0.1 carry a from x = −1 to about 2, through the place where b
            // started, so b has to be pushed along.
            a.MovePosition(a.position + new Vector3(0.1f, 0, 0));
            Host.Frame();
        }
        Assert.True(b.velocity.X > 0.5f);
        Assert.Equal(0f, a.position.Y, 4);
    }
}
