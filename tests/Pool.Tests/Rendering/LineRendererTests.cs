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

    // The box runs from (0, 0) to (4, 2); the line's length is 8 in every case but the elbow's.
    public static TheoryData<string, Vector3[], Vector2[], float, float> Clips => new()
    {
        { "inside", new Vector3[] { new(1, 1, 0), new(3, 1, 0) }, new Vector2[] { new(1, 1), new(3, 1) }, 0f, 1f },
        { "leaving", new Vector3[] { new(0, 1, 0), new(8, 1, 0) }, new Vector2[] { new(0, 1), new(4, 1) }, 0f, 0.5f },
        { "entering", new Vector3[] { new(-4, 1, 0), new(4, 1, 0) }, new Vector2[] { new(0, 1), new(4, 1) }, 0.5f, 1f },
        { "across", new Vector3[] { new(2, -2, 0), new(2, 6, 0) }, new Vector2[] { new(2, 0), new(2, 2) }, 0.25f, 0.5f },
        { "elbow out at the top", new Vector3[] { new(1, 1, 0), new(3, 1, 0), new(3, 5, 0) }, new Vector2[] { new(1, 1), new(3, 1), new(3, 2) }, 0f, 0.5f },
        { "missing", new Vector3[] { new(-4, 3, 0), new(4, 3, 0) }, Array.Empty<Vector2>(), 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clipped_line_keeps_only_its_first_run_inside_the_box(string name, Vector3[] line, Vector2[] kept, float from, float to)
    {
        var into = Array.Empty<Vector3>();
        int n = LineRenderer.Clip(line, Vector2.Zero, new Vector2(4, 2), ref into, out float f, out float t);
        Assert.True(kept.Length == 0 ? n < 2 : n == kept.Length, name);
        for (int i = 0; i < kept.Length; i++) Assert.Equal(kept[i], new Vector2(into[i].X, into[i].Y));
        if (kept.Length == 0) return;
        Assert.Equal(from, f, 4);
        Assert.Equal(to, t, 4);
    }

    [Fact]
    public void A_clipped_line_is_drawn_with_the_width_and_colour_it_has_where_it_is_cut()
    {
        LoadScene("s", _ => { });
        var line = new GameObject("path").AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(new Vector3[] { new(0, 1, 0), new(8, 1, 0) });
            l.startWidth = 0.2f;
            l.endWidth = 0.6f;
            l.startColor = Color.white;
            l.endColor = Color.white.WithAlpha(0f);
            l.clip = (Vector2.Zero, new Vector2(4, 2));
        });
        var canvas = new RecordingCanvas();
        line.Draw(canvas);
        var corners = canvas.TriangleCorners;
        Assert.True(corners.Max(p => p.X) <= 4f + 1e-4f, "drawn past the box");
        // Half way along the whole line: width 0.4 and half the alpha, where the box cuts it.
        var atCut = corners.Where(p => MathF.Abs(p.X - 4f) < 1e-4f).ToList();
        Assert.Equal(0.4f, atCut.Max(p => p.Y) - atCut.Min(p => p.Y), 3);
        Assert.Equal(0.5f, SoftEdges.At(canvas.Drawn, new Vector2(3.999f, 1f), 0f).alpha, 2);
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
