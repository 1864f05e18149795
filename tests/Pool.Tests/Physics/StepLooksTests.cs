using System.Numerics;
using Jitter2.Collision;
using Pool.Engine;
using static Pool.Tests.Physics.PoolTable;
using P = Pool.Engine.Physics;

namespace Pool.Tests.Physics;

/// <summary>
/// What a physics step leaves out to save time, and that nothing on the table moves any differently for it:
/// looks for contacts where none can begin, static bodies the library would keep walking, candidate pairs on
/// layers that never meet, the library's own search where a closed form answers.
/// </summary>
public sealed class StepLooksTests : EngineTest
{
    record struct Pose(Vector3 P, Vector3 V, Vector3 W);

    /// <summary>A full-power shot over open cloth into a ball and on into the cushions, every fixed step of it.</summary>
    List<Pose[]> Shot(bool lookEveryPart, List<(int parts, int looks)> steps)
    {
        Runtime.Reset();
        LoadScene("looks", _ =>
        {
            Cushions();
            Ball("cue", -3f, 0.3f);
            Ball("object", 2f, 0.45f);
        });
        P.World.lookEveryPart = lookEveryPart;
        var balls = GameObject.FindObjectsOfType<Rigidbody>().OrderBy(b => b.name).ToArray();
        var cue = balls.Single(b => b.name == "cue");
        cue.WakeUp();
        cue.AddForceAtPosition(Vector3.UnitX * FullPower, cue.position + new Vector3(-Radius, 0, -0.3f * Radius), ForceMode.Impulse);
        var poses = new List<Pose[]>();
        for (int i = 0; i < 120; i++)
        {
            P.Simulate(Time.fixedDeltaTime);
            steps.Add((P.World.LastParts, P.World.LastLooks));
            poses.Add(balls.Select(b => new Pose(b.position, b.velocity, b.angularVelocity)).ToArray());
        }
        return poses;
    }

    [Fact]
    public void A_hard_shot_looks_for_contacts_only_where_one_can_begin_and_moves_exactly_as_when_every_part_looks()
    {
        var always = Shot(true, new());
        var steps = new List<(int parts, int looks)>();
        var left = Shot(false, steps);
        for (int i = 0; i < always.Count; i++)
            Assert.True(always[i].SequenceEqual(left[i]), $"step {i}: {string.Join(", ", left[i])} instead of {string.Join(", ", always[i])}");
        Assert.Contains(steps, s => s is { parts: 16, looks: 1 }); // crossing open cloth
        Assert.Contains(steps, s => s.parts > 2 && s.looks == s.parts); // coming up to the ball and the cushions
        Assert.True(steps.Sum(s => s.looks) < steps.Sum(s => s.parts) / 2, "hardly any look was left out");
    }

    [Fact]
    public void Static_colliders_rest_in_the_library_once_built_and_once_moved_and_still_stop_the_ball()
    {
        LoadScene("rest", _ =>
        {
            Cushions();
            Ball("cue", 0f, 0f, cloth: false);
        });
        var cue = GameObject.FindObjectsOfType<Rigidbody>().Single();
        cue.velocity = new Vector3(3f, 0, 0);
        Host.Frames(3);
        Assert.Equal(1, P.World.Library.RawData.ActiveRigidBodies.Length); // the ball, not the four cushions
        GameObject.Find("right")!.transform.position += new Vector3(-1f, 0, 0); // the right cushion's face now at x = 3
        Host.Frames(3);
        Assert.Equal(1, P.World.Library.RawData.ActiveRigidBodies.Length);
        Assert.True(Host.RunUntil(() => cue.velocity.X < 0f, 200), "the ball never came back");
        Assert.InRange(cue.position.X, 2f, 3f - Radius + 0.05f);
    }

    public static TheoryData<string> Partings => new() { "the ball changes layer", "the layers stop meeting" };

    [Theory]
    [MemberData(nameof(Partings))]
    public void Balls_whose_layers_do_not_meet_pass_through_each_other_and_meet_again_once_they_do(string how)
    {
        const int other = 9;
        bool relayer = how == "the ball changes layer";
        try
        {
            // filed from the start where they do not meet
            if (relayer) P.IgnoreLayerCollision(other, 8);
            else P.IgnoreLayerCollision(8, 8);
            LoadScene("layers", _ =>
            {
                Cushions();
                Ball("a", -2f, 0f, cloth: false, layer: relayer ? other : 8);
                Ball("b", 0f, 0f, cloth: false);
            });
            var a = GameObject.Find("a")!.GetComponent<Rigidbody>()!;
            var b = GameObject.Find("b")!.GetComponent<Rigidbody>()!;
            a.velocity = new Vector3(4f, 0, 0);
            Assert.True(Host.RunUntil(() => a.position.X > 1f, 200), "a never got past b");
            Assert.Equal(Vector3.Zero, b.velocity);

            if (relayer) a.gameObject.layer = 8;
            else P.IgnoreLayerCollision(8, 8, false);
            a.position = new Vector3(-2f, 0f, BallZ);
            a.velocity = new Vector3(4f, 0, 0);
            Assert.True(Host.RunUntil(() => b.velocity.X > 0f, 200), "a passed b again");
            Assert.True(a.position.X < b.position.X, "a went through b");
        }
        finally
        {
            P.IgnoreLayerCollision(other, 8, false);
            P.IgnoreLayerCollision(8, 8, false);
        }
    }

    /// <summary>A ball at (x, y, z) against a 1 × 2 × 1 box at the origin turned by <c>turn</c> degrees, or against a second ball there.</summary>
    [Theory]
    [InlineData("box", 0.6f, 0.3f, 0f, 0f)]       // on a face
    [InlineData("box", 0.3f, 1.1f, 0.1f, 0f)]     // on another
    [InlineData("box", 0.6f, 1.08f, 0f, 0f)]      // on an edge
    [InlineData("box", 0.58f, 1.06f, 0.55f, 0f)]  // on a corner
    [InlineData("box", 0.35f, 0.2f, 0f, 0f)]      // the centre inside the box
    [InlineData("box", 0.37f, 0.56f, 0f, 30f)]     // a turned box
    [InlineData("ball", 0.2f, 0.25f, 0.05f, 0f)]
    public void A_closed_form_contact_is_the_one_the_library_finds(string other, float x, float y, float z, float turn)
    {
        LoadScene("contact", _ =>
        {
            var go = new GameObject("other");
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
            if (other == "box") go.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 2f, 1f));
            else go.AddComponent<SphereCollider>(s => s.radius = Radius);
            var ball = Ball("ball", x, y, cloth: false);
            ball.isKinematic = true; // stays where it is put, overlapping
            ball.transform.position = new Vector3(x, y, z);
        });
        Host.Frame();
        var ball = GameObject.Find("ball")!.GetComponent<SphereCollider>()!;
        var thing = GameObject.Find("other")!.GetComponent<Collider>()!;
        var (ha, hb) = (ball.link.host!, thing.link.host!);
        Assert.True(NarrowPhase.MprEpa(ball.link.shape!, thing.link.shape!, ha.Orientation, hb.Orientation, ha.Position, hb.Position,
            out var pa, out var pb, out var n, out float depth), "the library finds no contact");
        Assert.True(ExactContact.TryFind(ball, thing, ha, hb, out var ea, out var eb, out var en, out float edepth));
        const float tol = 1e-2f; // the library's search stops at its own tolerance, widest on edges and corners
        Assert.InRange(edepth - depth, -tol, tol);
        Assert.InRange(Vector3.Distance(en, n.V()), 0f, tol);
        Assert.InRange(Vector3.Distance(ea, pa.V()), 0f, tol);
        Assert.InRange(Vector3.Distance(eb, pb.V()), 0f, tol);
    }

    [Fact]
    public void A_cast_of_bounded_length_finds_a_collider_moved_by_its_transform_since_the_last_step()
    {
        LoadScene("moved", _ =>
        {
            var go = new GameObject("box");
            go.transform.position = new Vector3(5f, 0f, 0f);
            go.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        });
        Host.Frame();
        Assert.False(P.SphereCast(Vector3.Zero, Radius, Vector3.UnitX, out _, 2f));
        GameObject.Find("box")!.transform.position = new Vector3(1.5f, 0f, 0f);
        Assert.True(P.SphereCast(Vector3.Zero, Radius, Vector3.UnitX, out var hit, 2f));
        Assert.InRange(hit.distance, 1f - Radius - 1e-4f, 1f - Radius + 1e-4f);
    }
}
