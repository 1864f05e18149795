using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

public sealed class LineRendererTests : EngineTest
{
    static readonly Vector3[] Elbow = { new(0, 0, -3), new(2, 0, -3), new(2, 1, -3) };

    static Vector3[] WorldPoints(LineRenderer line)
    {
        var buffer = Array.Empty<Vector3>();
        int n = line.WorldPoints(ref buffer);
        return buffer[..n];
    }

    [Fact]
    public void Local_points_follow_the_transform_and_world_points_do_not()
    {
        LineRenderer? line = null;
        LoadScene("s", _ =>
        {
            var parent = new GameObject("aim");
            parent.transform.position = new Vector3(1, 1, 0);
            parent.transform.localScale = new Vector3(2, 2, 1);
            var go = new GameObject("guide");
            go.transform.SetParent(parent.transform, false);
            go.transform.localEulerAngles = new Vector3(0, 0, 90);
            line = go.AddComponent<LineRenderer>(l => { l.useWorldSpace = false; l.SetPositions(Elbow); });
        });
        // Scaled by 2, turned a quarter left, moved by (1, 1).
        Assert.Equal(new[] { new Vector3(1, 1, -3), new Vector3(1, 5, -3), new Vector3(-1, 5, -3) }, Round(WorldPoints(line!)));

        line!.useWorldSpace = true;
        Assert.Equal(Elbow, WorldPoints(line));
        line.transform.parent!.position = new Vector3(50, 50, 0);
        Assert.Equal(Elbow, WorldPoints(line));
    }

    [Fact]
    public void Position_count_grows_keeps_and_trims_points()
    {
        LoadScene("s", _ => { });
        var line = new GameObject("l").AddComponent<LineRenderer>();
        Assert.Equal(2, line.positionCount);
        line.SetPositions(Elbow);
        line.positionCount = 5;
        Assert.Equal(Elbow[2], line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        line.positionCount = 1;
        Assert.Single(WorldPoints(line));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
    }

    // Half width h = 0.25. The strip covers exactly the swept shape: no gap, nothing covered twice.
    public static TheoryData<string, Vector3[], bool, bool, float> Strokes => new()
    {
        { "straight", new Vector3[] { new(0, 0, 0), new(4, 0, 0) }, false, false, 4f * 0.5f },
        { "straight with a middle point", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(4, 0, 0) }, false, false, 2f },
        { "repeated points are ignored", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(4, 0, 0) }, false, false, 2f },
        { "round caps add a disc", new Vector3[] { new(0, 0, 0), new(4, 0, 0) }, false, true, 2f + MathF.PI * 0.0625f },
        // a·w + b·w − h² + π·h²/4 for a right angle
        { "left elbow", new Vector3[] { new(0, 0, 0), new(3, 0, 0), new(3, 2, 0) }, false, false, 3f * 0.5f + 2f * 0.5f - 0.0625f + MathF.PI * 0.0625f / 4f },
        { "right elbow", new Vector3[] { new(0, 0, 0), new(3, 0, 0), new(3, -2, 0) }, false, false, 3f * 0.5f + 2f * 0.5f - 0.0625f + MathF.PI * 0.0625f / 4f },
        // a closed square frame of side 4: outer rounded corners, inner square corners
        { "closed loop", new Vector3[] { new(0, 0, 0), new(4, 0, 0), new(4, 4, 0), new(0, 4, 0) }, true, false, (4.5f * 4.5f - 3.5f * 3.5f) - 4 * (0.0625f - MathF.PI * 0.0625f / 4f) },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Stroke_covers_its_area_once(string name, Vector3[] points, bool loop, bool caps, float area)
    {
        var tb = new TriangleBuffer();
        StrokeBuilder.Stroke(tb, points, loop, caps, 0.5f, 0.5f, Color.white, Color.white);
        Assert.True(MathF.Abs(tb.Area() - area) < 0.01f, $"{name}: area {tb.Area():0.0000}, expected {area:0.0000}");
        // With soft edges the strip reaches further, but it weighs the same: the ramp fades as much outside the outline as inside.
        const float pixel = 0.02f;
        tb.Clear();
        StrokeBuilder.Stroke(tb, points, loop, caps, 0.5f, 0.5f, Color.white, Color.white, pixel);
        float weight = SoftEdges.Weight(tb, pixel, 0.004f);
        Assert.True(MathF.Abs(weight - area) < 0.01f, $"{name}, soft: weight {weight:0.0000}, expected {area:0.0000}");
    }

    [Fact]
    public void Width_and_colour_run_from_start_to_end_along_the_length()
    {
        var tb = new TriangleBuffer();
        StrokeBuilder.Stroke(tb, new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(4, 0, 0) }, false, false, 1f, 0.2f, Color.white, Color.black);
        var pos = tb.Positions;
        var col = tb.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            float t = pos[i].X / 4f;
            Assert.Equal(MathUtil.Lerp(1f, 0.2f, t) * 0.5f, MathF.Abs(pos[i].Y), 3);
            Assert.Equal(1f - t, col[i].r, 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_points_draw_nothing(int count)
    {
        var tb = new TriangleBuffer();
        StrokeBuilder.Stroke(tb, new Vector3[count], false, true, 1f, 1f, Color.white, Color.white);
        Assert.Equal(0, tb.Count);
    }

    static Vector3[] Round(Vector3[] v) => v.Select(p => new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))).ToArray();
}
