/*
 * Draws one object at a time through a WorldDrawPass and checks the quads, triangles and sphere
 * matrices that reach a RecordingCanvas. Build loads a scene with a main camera and a bare object,
 * each test adds the renderer it is about, and Draw sends the scene to the canvas shared within
 * the test. Records pile up over several draws, so a test that draws twice must clear what it
 * counts.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>What sprite, shape and sphere renderers hand the canvas, in world units.</summary>
public sealed class RendererGeometryTests : EngineTest
{
    readonly RecordingCanvas canvas = new();

    /// <summary>
    /// The object is created inside the scene callback and returned afterwards, so the callback has
    /// to run before LoadScene returns. It carries no renderer yet.
    /// </summary>
    GameObject Build(Vector3 position, float zDegrees = 0, Vector3? scale = null)
    {
        GameObject? go = null;
        LoadScene("s", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            go = new GameObject("thing");
            go.transform.position = position;
            go.transform.localEulerAngles = new Vector3(0, 0, zDegrees);
            go.transform.localScale = scale ?? Vector3.One;
        });
        return go!;
    }

    void Draw() => new WorldDrawPass(canvas).Draw();

    [Theory]
    // pivot, flips → expected bottom-left corner and the texture coordinate shown there
    [InlineData(0.5f, 0.5f, false, false, -1f, -0.5f, 0f, 1f)]
    [InlineData(0f, 0f, false, false, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, true, false, -2f, -1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, false, true, -1f, -0.5f, 0f, 0f)]
    public void Sprite_quad_is_sized_by_pixels_per_unit_around_its_pivot(float px, float py, bool flipX, bool flipY, float x0, float y0, float u0, float v0)
    {
        var go = Build(new Vector3(3, 1, -0.5f));
        var tex = new Texture2D(200, 100);
        go.AddComponent<SpriteRenderer>(s => { s.sprite = new Sprite(tex, 100f, new Vector2(px, py)); s.flipX = flipX; s.flipY = flipY; s.color = Color.red; });
        Draw();
        var (q, uv, color) = Assert.Single(canvas.Quads);
        // 200×100 pixels at 100 per unit make a 2×1 quad, so a centred pivot at (3, 1) puts the
        // bottom left at (2, 0.5). Texture v runs downwards, which is why the bottom shows v = 1.
        // Flipping swaps only the texture coordinates: with pivot (1, 1) and flipX the quad still
        // extends left of and below the pivot.
        Assert.Equal(new Vector3(3 + x0, 1 + y0, -0.5f), q.A);
        Assert.Equal(new Vector3(3 + x0 + 2, 1 + y0 + 1, -0.5f), q.C);
        Assert.Equal(new Vector2(u0, v0), uv.A);
        Assert.Equal(Color.red, color);
    }

    [Fact]
    public void Sprite_turns_and_scales_with_its_transform_and_uses_its_region()
    {
        var go = Build(Vector3.Zero, zDegrees: 90, scale: new Vector3(2, 3, 1));
        var atlas = new Texture2D(64, 32);
        // The 16×16 region starts 16 pixels from the left and 8 from the top of the 64×32 atlas.
        // That gives u from 16/64 = 0.25 to 32/64 = 0.5, and v from 8/32 = 0.25 at the top to
        // 24/32 = 0.75 at the bottom.
        go.AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(atlas, 16f, rect: (16, 8, 16, 16)));
        Draw();
        var (q, uv, _) = Assert.Single(canvas.Quads);
        // One unit square, scaled to 2 × 3, then turned a quarter left: bottom left ends at (1.5, −1).
        Assert.True(Vector3.Distance(new Vector3(1.5f, -1f, 0), q.A) < 1e-5f, q.A.ToString());
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 1f, 0), q.C) < 1e-5f, q.C.ToString());
        Assert.Equal(new Vector2(0.25f, 0.75f), uv.A);
        Assert.Equal(new Vector2(0.5f, 0.25f), uv.C);
    }

    /// <summary>
    /// Thickness 0 means filled; otherwise it is a band measured inwards from the outline. The ring
    /// of outer radius 1 and thickness 0.25 has an inner radius of 0.75, and the 3×2 frame of
    /// thickness 0.5 loses a 2×1 hole, leaving 4. A corner radius of 0.5 trims about 0.215 from the
    /// full 6.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Circle, 2f, 2f, 0f, 0f, MathF.PI)]
    [InlineData(ShapeKind.Ring, 2f, 2f, 0.25f, 0f, MathF.PI * (1f - 0.75f * 0.75f))]
    [InlineData(ShapeKind.RoundedRect, 3f, 2f, 0f, 0.5f, 6f - 4f * (0.25f - MathF.PI * 0.25f / 4f))]
    [InlineData(ShapeKind.RoundedRect, 3f, 2f, 0f, 0f, 6f)]
    [InlineData(ShapeKind.RoundedRect, 3f, 2f, 0.5f, 0f, 6f - 2f * 1f)]
    public void Shapes_cover_their_area(ShapeKind kind, float w, float h, float thickness, float corner, float area)
    {
        // Soft edges or hard, a shape weighs what it covers, once: its ramp fades as much outside the outline as inside.
        var go = Build(new Vector3(5, 5, 0), zDegrees: 30);
        var shape = go.AddComponent<ShapeRenderer>(s => { s.shape = kind; s.size = new Vector2(w, h); s.thickness = thickness; s.cornerRadius = corner; });
        // A pixel size of 0 overrides the camera's and gives hard edges, whose plain area can be
        // compared. The soft version is built directly from the shape below, with a pixel size of
        // its own.
        canvas.Pixel = 0f;
        Draw();
        Assert.True(MathF.Abs(canvas.Drawn.Area() - area) < 0.01f, $"hard edges: area {canvas.Drawn.Area():0.0000}, expected {area:0.0000}");
        const float pixel = 0.02f;
        var soft = new TriangleBuffer();
        shape.Build(soft, Color.white, pixel);
        float weight = SoftEdges.Weight(soft, pixel, 0.004f);
        Assert.True(MathF.Abs(weight - area) < 0.01f, $"soft edges: weight {weight:0.0000}, expected {area:0.0000}");
    }

    [Fact]
    public void Sphere_model_puts_a_unit_sphere_at_the_ball_with_its_radius_and_rotation()
    {
        var go = Build(new Vector3(1, 2, -0.24f));
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        go.transform.rotation = spin;
        go.AddComponent<SphereRenderer>(r => r.radius = 0.3f);
        Draw();
        var model = Assert.Single(canvas.Spheres);
        // Following the top of the unit sphere through the matrix tests radius, rotation and
        // position together.
        var top = Vector3.Transform(Vector3.UnitY, model);
        var expected = new Vector3(1, 2, -0.24f) + Vector3.Transform(Vector3.UnitY * 0.3f, spin);
        Assert.True(Vector3.Distance(expected, top) < 1e-5f, $"{top} vs {expected}");
    }

    [Fact]
    public void A_sphere_drawn_apart_from_its_object_is_drawn_sorted_and_picked_where_it_shows()
    {
        var go = Build(new Vector3(1, 2, -0.24f), scale: new Vector3(2, 2, 2));
        var sphere = go.AddComponent<SphereRenderer>(r => { r.radius = 0.25f; r.material.color = new Color(1f, 0.5f, 1f, 1f); });
        // This renderer has no sprite and draws nothing, but it is still collected, so it serves
        // as a depth marker at z 0.5.
        new GameObject("between").AddComponent<SpriteRenderer>(r => r.sprite = null).transform.position = new Vector3(0, 0, 0.5f);
        var pass = new WorldDrawPass(canvas);
        Assert.Equal(new[] { "between", "thing" }, pass.CollectSorted().Select(r => r.name));

        // The offset is in world units and ignores the object's scale of 2: (1, 2, −0.24) becomes
        // (1.5, 1, 0.76), now behind the marker. The drawn radius is 0.25·2·0.5 = 0.25, and the
        // tint multiplies the material colour channel by channel.
        sphere.drawOffset = new Vector3(0.5f, -1f, 1f);
        sphere.drawScale = 0.5f;
        sphere.drawTint = new Color(0.5f, 0.5f, 0.5f, 1f);
        pass.Draw();
        var (model, _, color) = Assert.Single(canvas.SphereDraws);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1f, 0.76f), model.Translation) < 1e-5f, $"{model.Translation}");
        Assert.Equal(0.25f, new Vector3(model.M11, model.M12, model.M13).Length(), 5);
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1f), color);
        Assert.Equal(new[] { "thing", "between" }, pass.CollectSorted().Select(r => r.name)); // now drawn behind it
        // This point is 0.2 from the drawn centre, within the radius of 0.25. The next is the
        // object's own position, where nothing shows any more.
        Assert.True(sphere.Covers(new Vector2(1.5f, 1.2f)));
        Assert.False(sphere.Covers(new Vector2(1f, 2f)));

        sphere.ClearDrawAdjustments();
        // Drops the first draw's record, so that Assert.Single sees only the sphere drawn after
        // the reset.
        canvas.SphereDraws.Clear();
        pass.Draw();
        (model, _, color) = Assert.Single(canvas.SphereDraws);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, -0.24f), model.Translation) < 1e-5f, $"{model.Translation}");
        Assert.Equal(0.5f, new Vector3(model.M11, model.M12, model.M13).Length(), 5);
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), color);
    }

    [Fact]
    public void Invisible_things_are_skipped()
    {
        var go = Build(Vector3.Zero);
        // Each renderer here has a different reason to draw nothing: a zero radius, no sprite, a
        // fully transparent colour, and a line whose two points coincide and so has no length.
        go.AddComponent<SphereRenderer>(r => r.radius = 0f);
        go.AddComponent<SpriteRenderer>();                                            // no sprite
        go.AddComponent<ShapeRenderer>(s => s.color = Color.clear);
        go.AddComponent<LineRenderer>(l => l.SetPositions(new[] { Vector3.One, Vector3.One }));
        Draw();
        Assert.Equal(new[] { "begin", "end" }, canvas.Calls);
    }
}
