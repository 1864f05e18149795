/*
 * Checks the painted ball pictures as they would look wrapped round a sphere, not as flat images.
 * Most tests build directions in the ball's own frame, turn them into texels through At, and judge
 * the colour with Near (largest channel difference) or Luma (dark ink against white). Ring
 * supplies directions at a fixed angle from a disc's centre, so a disc stretched by the projection
 * would fail. Size, identity and red-count checks read the textures directly. The tests keep no
 * state of their own and can run in any order.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;

namespace Pool.Tests.Art;

public sealed class BallFacesTests
{
    /// <summary>The colour the picture shows at a direction in the ball's own frame (−z faces the camera at rest).</summary>
    static Color At(Texture2D face, Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        // Longitude becomes the column: −z gives half a turn, so u = 0.5 and the front disc sits
        // mid-picture; +x gives −0.25, which the next line wraps to 0.75; +z lands on the seam at
        // u = 0.
        float u = MathF.Atan2(-dir.X, dir.Z) / MathF.Tau;
        u -= MathF.Floor(u);
        // Row 0 is the top pole. The clamp keeps rounding in Normalize from pushing Y past 1,
        // where Acos returns NaN. Straight down gives v = 1 and a row index equal to the height,
        // so callers stay a little off that pole.
        float v = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) / MathF.PI;
        return face.GetPixel((int)(u * face.width), (int)(v * face.height));
    }

    /// <summary>Points on the sphere at angle <paramref name="angle"/> around <paramref name="centre"/>.</summary>
    static IEnumerable<Vector3> Ring(Vector3 centre, float angle, int count = 24)
    {
        // The two axes span the plane across centre. They are perpendicular unit vectors only
        // while centre is itself a unit vector on the equator, as Front and Back are; another
        // centre would distort the ring.
        var side = Vector3.UnitY;
        var other = Vector3.Cross(centre, side);
        for (int i = 0; i < count; i++)
        {
            float t = MathF.Tau * i / count;
            yield return centre * MathF.Cos(angle) + (side * MathF.Cos(t) + other * MathF.Sin(t)) * MathF.Sin(angle);
        }
    }

    /// <summary>
    /// The worst single channel decides, so an error in one cannot be averaged away by the other
    /// two. Alpha is not compared.
    /// </summary>
    static float Diff(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));

    static void Near(Color expected, Color actual, float tolerance, string what)
        => Assert.True(Diff(expected, actual) <= tolerance, $"{what}: expected about {expected}, got {actual}");

    /// <summary>
    /// The weights add up to 1, so black gives 0 and pure white gives 1, and the ink thresholds
    /// below can be read on that scale.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    static readonly Vector3 Front = -Vector3.UnitZ, Back = Vector3.UnitZ;

    [Fact]
    public void Every_ball_has_its_own_face()
    {
        var faces = Enumerable.Range(0, 16).Select(BallFaces.Face).ToArray();
        for (int i = 0; i < 16; i++)
        {
            // Equal sizes matter for the next check too: pictures of different lengths would count
            // as different without a pixel being compared.
            Assert.Equal((BallFaces.Width, BallFaces.Height), (faces[i].width, faces[i].height));
            for (int j = i + 1; j < 16; j++)
                Assert.False(faces[i].Pixels.AsSpan().SequenceEqual(faces[j].Pixels), $"balls {i} and {j} look the same");
        }
    }

    [Fact]
    public void Faces_are_painted_once_and_the_same_every_time()
    {
        Assert.Same(BallFaces.Face(9), BallFaces.Face(9));
        // Compares contents, not references, so a painting that varied from run to run would fail
        // here.
        Assert.Equal(BallFaces.Paint(6).Pixels, BallFaces.Paint(6).Pixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => BallFaces.Face(16));
        Assert.Throws<ArgumentOutOfRangeException>(() => BallFaces.Face(-1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(15)]
    public void The_number_disc_is_round_on_the_ball_facing_the_camera_and_behind(int number)
    {
        var face = BallFaces.Face(number);
        foreach (var centre in new[] { Front, Back })
        {
            // Just inside the rim the disc is plain white all the way round; just outside it is the ball's colour.
            foreach (var p in Ring(centre, BallFaces.DiscRadius * 0.9f))
                Near(BallFaces.DiscWhite, At(face, p), 0.06f, $"ball {number} inside its disc at {p}");
            foreach (var p in Ring(centre, BallFaces.DiscRadius * 1.12f))
                Near(BallFaces.Colour(number), At(face, p), 0.08f, $"ball {number} outside its disc at {p}");

            // The numeral is dark ink in the middle of the disc.
            int ink = 0, samples = 0;
            // Steps over a square of about 30 by 30 points on the plane touching the ball at the
            // disc's centre; At normalises each one back onto the sphere.
            for (float a = -0.3f; a <= 0.3f; a += 0.02f)
                for (float b = -0.3f; b <= 0.3f; b += 0.02f, samples++)
                    if (Luma(At(face, centre + new Vector3(a, b, 0))) < 0.3f) ink++;
            // With some 900 samples the ink must cover roughly 110 to 680 of them: enough to prove
            // a numeral is there, too little for a disc filled with ink.
            Assert.InRange(ink, samples / 8, samples * 3 / 4);
        }
    }

    [Fact]
    public void The_far_numeral_reads_the_right_way_round_after_half_a_turn()
    {
        // Turning the ball half a turn about the vertical brings the far disc round exactly as the front one was.
        var face = BallFaces.Face(7);
        // Half a turn about Y takes (a, b, −1) to (−a, b, 1): left and right swap while up stays
        // up.
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (float a = -0.4f; a <= 0.4f; a += 0.05f)
            for (float b = -0.4f; b <= 0.4f; b += 0.05f)
            {
                var front = Front + new Vector3(a, b, 0);
                var back = Vector3.Transform(front, half);
                float seen = Luma(At(face, front));
                if (seen > 0.3f && seen < 0.8f) continue; // on an anti-aliased edge
                // Relational operators bind tighter than ==, so this asks whether both points are
                // ink or both are not. The far side is split at 0.5 because its sample may fall on
                // slightly different texels.
                Assert.True(seen < 0.3f == Luma(At(face, back)) < 0.5f, $"ink differs at ({a:0.00}, {b:0.00})");
            }
        // A 7 is not symmetric, so the check above would catch a mirrored or upside-down copy: ink on its top bar, none opposite.
        Assert.True(Luma(At(face, Front + new Vector3(-0.1f, 0.24f, 0))) < 0.3f);
        // The same offset negated through the disc's centre, where a 7 turned upside down would
        // put its bar.
        Assert.True(Luma(At(face, Front + new Vector3(0.1f, -0.24f, 0))) > 0.8f);
    }

    [Fact]
    public void Solids_are_coloured_all_over_and_stripes_are_white_with_a_band()
    {
        // A quarter turn from both discs and on the equator, so it meets plain ball colour on a
        // solid and the middle of the band on a stripe. The other two directions lie about 13° and
        // 10° from the poles, beyond the band.
        var side = new Vector3(1, 0, 0);
        var nearPole = new Vector3(0.2f, 0.97f, 0.1f);
        var southPole = new Vector3(-0.1f, -0.98f, 0.15f);
        for (int n = 1; n <= 8; n++)
        {
            var face = BallFaces.Face(n);
            Near(BallFaces.Colour(n), At(face, side), 0.06f, $"ball {n} side");
            Near(BallFaces.Colour(n), At(face, nearPole), 0.06f, $"ball {n} top");
            Near(BallFaces.Colour(n), At(face, southPole), 0.06f, $"ball {n} bottom");
        }
        for (int n = 9; n <= 15; n++)
        {
            var face = BallFaces.Face(n);
            Assert.True(BallFaces.IsStripe(n));
            // A stripe shares its colour with the solid eight below it: 9 with 1, up to 15 with 7.
            Assert.Equal(BallFaces.Colour(n - 8), BallFaces.Colour(n));
            Near(BallFaces.Colour(n), At(face, side), 0.06f, $"ball {n} band");
            Near(BallFaces.StripeWhite, At(face, nearPole), 0.06f, $"ball {n} top");
            Near(BallFaces.StripeWhite, At(face, southPole), 0.06f, $"ball {n} bottom");
        }
    }

    [Fact]
    public void Ball_colours_are_the_usual_ones()
    {
        // Hands the channels over separately so each rule can name them. The ranges keep similar
        // balls apart: green is below 0.3 for red, 0.3 to 0.6 for orange and above 0.6 for yellow.
        static bool Hue(Color c, Func<float, float, float, bool> test) => test(c.r, c.g, c.b);
        Assert.True(Hue(BallFaces.Colour(1), (r, g, b) => r > 0.8f && g > 0.6f && b < 0.3f), "1 is yellow");
        Assert.True(Hue(BallFaces.Colour(2), (r, g, b) => b > 0.5f && b > r + 0.3f), "2 is blue");
        Assert.True(Hue(BallFaces.Colour(3), (r, g, b) => r > 0.7f && g < 0.3f && b < 0.3f), "3 is red");
        Assert.True(Hue(BallFaces.Colour(4), (r, g, b) => b > g + 0.2f && r > g), "4 is purple");
        Assert.True(Hue(BallFaces.Colour(5), (r, g, b) => r > 0.8f && g > 0.3f && g < 0.6f && b < 0.2f), "5 is orange");
        Assert.True(Hue(BallFaces.Colour(6), (r, g, b) => g > r + 0.25f && g > b + 0.15f), "6 is green");
        Assert.True(Hue(BallFaces.Colour(7), (r, g, b) => r > 0.35f && r < 0.65f && g < 0.2f && b < 0.25f), "7 is maroon");
        Assert.True(Luma(BallFaces.Colour(8)) < 0.12f, "8 is black");
        Assert.True(Luma(BallFaces.Colour(0)) > 0.9f, "the cue ball is white");
    }

    [Fact]
    public void The_cue_ball_is_white_with_one_red_dot_facing_the_camera()
    {
        var face = BallFaces.Face(0);
        Near(BallFaces.CueDot, At(face, Front), 0.06f, "front");
        Near(BallFaces.CueWhite, At(face, Back), 0.06f, "back");
        int red = 0;
        for (int y = 0; y < face.height; y++)
            for (int x = 0; x < face.width; x++)
            {
                var c = face.GetPixel(x, y);
                // White has red and green nearly equal, so their difference picks out the dot
                // whatever the brightness.
                if (c.r - c.g > 0.3f) red++;
            }
        // One small dot: a few hundred texels near the middle of the picture, nothing elsewhere.
        Assert.InRange(red, 100, 2000);
        // Row 10 lies close to the top pole; every eighth texel along it must be free of red.
        for (int x = 0; x < face.width; x += 8)
            Assert.True(face.GetPixel(x, 10).r - face.GetPixel(x, 10).g < 0.1f);
    }
}
