using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>World text: its box in world units without a window, and what it hands the canvas.</summary>
public sealed class WorldTextTests : EngineTest
{
    readonly RecordingCanvas canvas = new();

    WorldText Put(string text, Vector3 position, Action<WorldText>? setup = null, float orthographicSize = 5f)
    {
        WorldText? label = null;
        LoadScene("s", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => c.orthographicSize = orthographicSize);
            var go = new GameObject("label");
            go.transform.position = position;
            label = go.AddComponent<WorldText>(t => { t.text = text; setup?.Invoke(t); });
        });
        return label!;
    }

    void Draw() => new WorldDrawPass(canvas).Draw();

    WorldGlyph[] Letters() => canvas.GlyphList.Where(g => !g.outline).ToArray();

    [Fact]
    public void Preferred_width_is_measured_with_the_ui_font_in_world_units()
    {
        var label = Put("5", Vector3.Zero);
        float one = label.preferredWidth;
        label.text = "15";
        float two = label.preferredWidth;
        label.text = "<b>15</b>";
        float bold = label.preferredWidth;
        label.fontSize = 0.8f;
        float big = label.preferredWidth;

        Assert.True(one > 0 && two > one * 1.8f, $"{one} then {two}");
        Assert.Equal(UiFont.MeasureWidth("15", 0.4f), two, 4);
        Assert.True(bold >= two, $"bold {bold} vs {two}");
        Assert.Equal(bold * 2f, big, 4);
        Assert.Equal(0.8f, label.preferredHeight, 3);
        Assert.Equal("15", label.displayedText);
    }

    [Theory]
    // alignment → a point just inside the box on the side it grows to, and the mirror point outside
    [InlineData(TextAnchor.MiddleCenter, 0.3f, 0f, true, true)]
    [InlineData(TextAnchor.MiddleLeft, 0.3f, 0f, true, false)]
    [InlineData(TextAnchor.MiddleRight, -0.3f, 0f, true, false)]
    [InlineData(TextAnchor.UpperCenter, 0f, -0.3f, true, false)]
    [InlineData(TextAnchor.LowerCenter, 0f, 0.3f, true, false)]
    public void Alignment_places_the_box_about_the_position(TextAnchor align, float fx, float fy, bool inside, bool mirrorInside)
    {
        var label = Put("25", new Vector3(2, 1, 0), t => t.alignment = align);
        var size = new Vector2(label.preferredWidth, label.preferredHeight);
        var p = new Vector2(2, 1) + new Vector2(fx, fy) * size;
        var mirror = new Vector2(2, 1) - new Vector2(fx, fy) * size;
        Assert.Equal(inside, label.Covers(p));
        Assert.Equal(mirrorInside, label.Covers(mirror));
        Assert.False(label.Covers(new Vector2(2, 1) + new Vector2(0, 1.2f * size.Y)));
    }

    [Fact]
    public void Scale_enlarges_the_box_and_the_pixels_it_is_drawn_at()
    {
        var label = Put("40", Vector3.Zero);
        float half = label.preferredWidth / 2f;
        Assert.False(label.Covers(new Vector2(half * 1.5f, 0)));
        Draw();
        var small = Letters();

        label.transform.localScale = new Vector3(2, 2, 1);
        canvas.GlyphList.Clear();
        Draw();
        var big = Letters();

        Assert.True(label.Covers(new Vector2(half * 1.5f, 0)));
        Assert.Equal(small[0].pixelSize * 2f, big[0].pixelSize, 3);
        Assert.Equal((small[1].pen.X - small[0].pen.X) * 2f, big[1].pen.X - big[0].pen.X, 4);
    }

    [Fact]
    public void Glyphs_stand_on_the_baseline_at_the_transforms_position_at_the_screens_pixel_size()
    {
        var label = Put("7", new Vector3(3, 1, -2), t => t.alignment = TextAnchor.LowerLeft);
        Draw();
        var g = Assert.Single(canvas.GlyphList);
        float descent = 0.4f * UiFont.Metrics(false).descent;   // the box's bottom is the descender line
        Assert.Equal('7', g.codepoint);
        Assert.Equal(3f, g.pen.X, 4);
        Assert.Equal(1f + descent, g.pen.Y, 4);
        Assert.Equal(-2f, g.pen.Z);
        Assert.Equal(0.4f * 720 / 10f, g.pixelSize, 3);      // 5 units above and below the centre of 720 pixels
        Assert.Equal(new Vector3(10f / 720, 0, 0), canvas.GlyphRight);

        int h = Screen.height, w = Screen.width;
        try
        {
            Screen.SetSize(1920, 1080);
            canvas.GlyphList.Clear();
            Draw();
            Assert.Equal(0.4f * 1080 / 10f, Assert.Single(canvas.GlyphList).pixelSize, 3);
        }
        finally { Screen.SetSize(w, h); }
    }

    [Fact]
    public void Colour_is_multiplied_with_the_material_so_a_fade_reaches_every_letter()
    {
        var label = Put("1<color=#00FF00>2</color>", Vector3.Zero, t => { t.color = Color.red; t.outlineWidth = 0.03f; });
        label.material.color = Color.white.WithAlpha(0.5f);
        Draw();
        var letters = Letters();
        Assert.Equal(new Color(1, 0, 0, 0.5f), letters[0].color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), letters[1].color);
        var outline = canvas.GlyphList.Where(g => g.outline).ToArray();
        Assert.Equal(16, outline.Length);
        Assert.All(outline, o => Assert.Equal(0.85f * 0.5f, o.color.a, 4));
        Assert.True(canvas.GlyphList.FindIndex(g => !g.outline) > canvas.GlyphList.FindLastIndex(g => g.outline), "outline is drawn behind the letters");

        label.material.color = Color.clear;
        canvas.Calls.Clear();
        Draw();
        Assert.DoesNotContain("glyphs", canvas.Calls);
    }

    [Fact]
    public void Text_turns_with_its_transform()
    {
        var label = Put("8888", Vector3.Zero);
        label.transform.localEulerAngles = new Vector3(0, 0, 90);
        Draw();
        var l = Letters();
        Assert.True(MathF.Abs(l[1].pen.X - l[0].pen.X) < 1e-4f && l[1].pen.Y > l[0].pen.Y, $"{l[0].pen} then {l[1].pen}");
        Assert.True(canvas.GlyphRight.Y > 0 && MathF.Abs(canvas.GlyphRight.X) < 1e-6f);
        Assert.True(label.Covers(new Vector2(0, label.preferredWidth * 0.4f)));
        Assert.False(label.Covers(new Vector2(label.preferredWidth * 0.4f, 0)));
    }

    [Fact]
    public void Drawn_in_its_place_among_other_renderers_and_picked_where_it_stands()
    {
        var tex = new Texture2D(4, 4);
        var label = Put("30", new Vector3(1, 1, -1), t => t.sortingOrder = 2);
        var sprite = new Sprite(tex, 1f);
        var cloth = new GameObject("cloth");
        cloth.transform.position = new Vector3(1, 1, -1);
        cloth.AddComponent<SpriteRenderer>(s => s.sprite = sprite);
        var over = new GameObject("over");
        over.transform.position = new Vector3(-4, -3, -3);
        over.AddComponent<SpriteRenderer>(s => s.sprite = sprite);
        Draw();
        Assert.Equal(new[] { "begin", "quad", "glyphs", "quad", "end" }, canvas.Calls);

        var screen = Camera.main!.WorldToScreenPoint(new Vector3(1.05f, 1, 0));
        Assert.Same(label.gameObject, WorldPicker.Pick(new Vector2(screen.X, screen.Y)));
    }

    sealed class CountingCanvas : IWorldCanvas
    {
        public int glyphs;
        public void Begin(in WorldView view, Color background) { }
        public void Quad(Texture2D? texture, in Quad4 corners, in Quad4Uv uv, Color color) { }
        public void Triangles(TriangleBuffer triangles) { }
        public void Sphere(in Matrix4x4 model, Texture2D? texture, Color color) { }
        public void Glyphs(WorldGlyphs run) => glyphs += run.glyphs.Count;
        public void End() { }
    }

    [Fact]
    public void A_steady_label_allocates_nothing_per_frame()
    {
        Put("<b>+25</b>", Vector3.Zero, t => t.outlineWidth = 0.03f);
        var counting = new CountingCanvas();
        var pass = new WorldDrawPass(counting);
        pass.Draw();
        pass.Draw();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) pass.Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12 * 27, counting.glyphs);
    }
}
