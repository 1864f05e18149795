using System.Numerics;
using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Tests.Rendering;
using Pool.Tests.Shot;

namespace Pool.Tests.Table;

/// <summary>
/// What a potted ball looks like on the way down, read frame by frame from what the world pass hands the
/// canvas: it heads into the hole, stays inside it once in, shrinks and darkens, and is gone on time.
/// </summary>
public sealed class PocketDropTests : ShotTest
{
    readonly RecordingCanvas canvas = new();
    readonly WorldDrawPass pass;

    public PocketDropTests()
    {
        pass = new WorldDrawPass(canvas);
        PastCountIn();
        ClearTableExcept("WhiteBall", "Ball3");
    }

    /// <summary>The ball's sphere as drawn this frame (found by its picture), or null when it is not drawn.</summary>
    (Vector2 centre, float radius, Color color)? Drawn(string tag)
    {
        canvas.SphereDraws.Clear();
        pass.Draw();
        var face = Ball(tag).GetComponent<SphereRenderer>()!.material.mainTexture;
        var mine = canvas.SphereDraws.Where(s => ReferenceEquals(s.texture, face)).ToList();
        if (mine.Count == 0) return null;
        var (model, _, color) = Assert.Single(mine);
        return (new Vector2(model.M41, model.M42), new Vector3(model.M11, model.M12, model.M13).Length(), color);
    }

    /// <summary>Where a ball starts, <paramref name="angle"/> degrees off the pocket's throat, rolling straight at the pocket's middle.</summary>
    static (Vector2 at, Vector2 velocity) Towards(int pocket, float speed, float angle)
    {
        var p = TableGeometry.Pockets[pocket];
        var towards = TableGeometry.CentreSpot - p;
        var inward = TableGeometry.IsSidePocket(pocket)
            ? new Vector2(0, MathF.Sign(towards.Y))
            : Vector2.Normalize(new Vector2(MathF.Sign(towards.X), MathF.Sign(towards.Y)));
        var dir = Vector2.Transform(inward, Matrix3x2.CreateRotation(angle * MathF.PI / 180f));
        return (p + dir * 0.9f, -dir * speed);
    }

    public static TheoryData<string, int, float, float> Pots => new()
    {
        // ball, pocket, speed, degrees off the throat
        { "Ball3", 0, 30f, 0f },        // top-left corner at full power
        { "Ball3", 3, 12f, 20f },       // bottom-right corner, cut in at an angle
        { "Ball3", 1, 25f, 0f },        // top side pocket, square to the rail
        { "Ball3", 4, 15f, -25f },      // bottom side pocket at an angle
        { "WhiteBall", 5, 35f, 10f },   // the cue ball into the bottom-left corner at a full stroke's speed
    };

    [Theory]
    [MemberData(nameof(Pots))]
    public void A_potted_ball_sinks_into_its_hole_shrinking_and_darkening_and_hides_after_a_second(string tag, int pocket, float speed, float angle)
    {
        var (at, velocity) = Towards(pocket, speed, angle);
        Place(tag, at, velocity);
        Assert.True(Host.RunUntil(() => !Lock(tag).ballActive, 120), "the ball did not drop");
        float droppedAt = Time.time;
        var hole = TableGeometry.Pockets[pocket];
        const float R = TableGeometry.PocketRadius, eps = 1e-4f;
        var shadow = Ball(tag).GetComponent<FakeShadowController>()!.shadow!;

        var first = Drawn(tag) ?? throw new Xunit.Sdk.XunitException("the ball is not drawn as it drops");
        Assert.Equal(TableGeometry.BallRadius, first.radius, 4);
        Assert.True(Vector2.Distance(first.centre, hole) <= TableBuilder.TriggerRadius + TableGeometry.BallRadius + eps,
            $"the drop starts {Vector2.Distance(first.centre, hole):0.000} from the hole's middle, beyond its mouth");
        var approach = Vector2.Normalize(at - hole);
        var off = first.centre - hole;
        Assert.True(Vector2.Dot(off, approach) > 0f, "the drop starts past the hole's middle");
        Assert.True(MathF.Abs(off.X * approach.Y - off.Y * approach.X) < 0.05f, $"the drop starts at {first.centre}, off the ball's path into the pocket");

        var last = first;
        bool inside = false;
        int frames = 0;
        for (var d = first; ; )
        {
            float dist = Vector2.Distance(d.centre, hole);
            float lastDist = Vector2.Distance(last.centre, hole);
            Assert.True(dist <= lastDist + eps, $"frame {frames}: the ball heads away from the hole's middle ({lastDist:0.000} → {dist:0.000})");
            inside |= dist + d.radius <= R + eps;
            if (inside) Assert.True(dist + d.radius <= R + eps, $"frame {frames}: the disc reaches {dist + d.radius:0.000} from the middle, over the rail");
            Assert.True(d.radius <= last.radius + eps, $"frame {frames}: the ball grows ({last.radius:0.000} → {d.radius:0.000})");
            Assert.True(d.color.r <= last.color.r + eps && d.color.r == d.color.g && d.color.g == d.color.b,
                $"frame {frames}: the colour {d.color} is not a darkening of {last.color}");
            Assert.False(shadow.activeInHierarchy, $"frame {frames}: the shadow is left on the cloth");
            last = d;
            frames++;
            Host.Frame();
            if (Drawn(tag) is not { } next) break;
            Assert.True(frames < 300, "the ball never hides");
            d = next;
        }

        float hiddenAfter = Time.time - droppedAt;
        Assert.InRange(hiddenAfter, 1f - 1e-3f, 1f + Time.deltaTime + 1e-3f);
        Assert.True(inside, "the ball never went inside the hole");
        Assert.True(last.radius <= 0.65f * TableGeometry.BallRadius, $"still drawn {last.radius:0.000} across just before it hides");
        Assert.True(last.color.r <= 0.3f, $"still as bright as {last.color} just before it hides");
        // The body still falls away behind the table as before; only its picture stays in the hole.
        Assert.True(Ball(tag).transform.position.Z > TableGeometry.BallZ + 0.2f, "the body stopped falling");
    }

    [Theory]
    [InlineData(false)] // the match brings the cue ball back after it dropped
    [InlineData(true)]  // a ball put back in play while it is still sinking, as the trick-shot lessons do
    public void A_ball_back_in_play_is_drawn_full_size_in_its_own_colour_where_it_is(bool midDrop)
    {
        string tag = midDrop ? "Ball3" : "WhiteBall";
        if (midDrop)
        {
            var (at, velocity) = Towards(2, 20f, 0f);
            Place(tag, at, velocity);
            Assert.True(Host.RunUntil(() => !Lock(tag).ballActive, 120), "the ball did not drop");
            Host.RunFor(0.25f); // half way down
            Assert.True(Drawn(tag)!.Value.radius < 0.9f * TableGeometry.BallRadius);
            Place(tag, new Vector2(1.5f, 0.4f));
        }
        else
        {
            GM.ballsStriked = true;
            var corner = TableGeometry.Pockets[3];
            PlaceCueBall(corner + Vector2.Normalize(new Vector2(-1, 1)) * 1.2f);
            AimAt(corner);
            Pull(0.6f);
            PlayOut();
            Assert.True(Ball(tag).activeSelf && Lock(tag).ballActive, "the cue ball was not brought back");
        }
        Host.Frame();

        var d = Drawn(tag) ?? throw new Xunit.Sdk.XunitException("the ball is not drawn");
        var real = Flat(Ball(tag).transform.position);
        Assert.True(Vector2.Distance(real, d.centre) < 1e-4f, $"drawn at {d.centre}, the ball is at {real}");
        Assert.Equal(TableGeometry.BallRadius, d.radius, 5);
        Assert.Equal(Color.white, d.color);
        var shadow = Ball(tag).GetComponent<FakeShadowController>()!.shadow!;
        Assert.True(shadow.activeInHierarchy, "the shadow did not come back");
        Assert.True(Vector2.Distance(real, Flat(shadow.transform.position)) < 0.1f, "the shadow is not beside the ball");
        Assert.False(Ball(tag).GetComponent<PocketDrop>()!.isDropping);
    }
}
