using System.Numerics;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Draws the world pass with raylib: an orthographic projection over the camera's view rectangle
/// (x right, y up, larger z farther), batched quads and triangles, and the ball mesh.
/// </summary>
internal sealed class RaylibWorldCanvas : IWorldCanvas
{
    /// <summary>Depth range kept around the camera's z; nothing nearer or farther is clipped in practice.</summary>
    const float DepthRange = 10000f;
    const int TriangleChunk = 3 * 1024;

    Matrix4x4 savedProjection, savedModelview;
    WorldView view;

    public void Begin(in WorldView view, Color background)
    {
        this.view = view;
        Raylib.ClearBackground(ToRaylib(background));
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        var p = new Matrix4x4(
            1f / view.HalfWidth, 0, 0, 0,
            0, 1f / view.HalfHeight, 0, 0,
            0, 0, 1f / DepthRange, 0,
            -view.CenterX / view.HalfWidth, -view.CenterY / view.HalfHeight, -view.CameraZ / DepthRange, 1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(p));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
    }

    public void Quad(Texture2D? texture, in Quad4 c, in Quad4Uv uv, Color color)
    {
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : GpuTextures.Get(texture).Id;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0, 0, -1);
        Rlgl.TexCoord2f(uv.A.X, uv.A.Y); Rlgl.Vertex3f(c.A.X, c.A.Y, c.A.Z);
        Rlgl.TexCoord2f(uv.B.X, uv.B.Y); Rlgl.Vertex3f(c.B.X, c.B.Y, c.B.Z);
        Rlgl.TexCoord2f(uv.C.X, uv.C.Y); Rlgl.Vertex3f(c.C.X, c.C.Y, c.C.Z);
        Rlgl.TexCoord2f(uv.D.X, uv.D.Y); Rlgl.Vertex3f(c.D.X, c.D.Y, c.D.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Triangles(TriangleBuffer triangles)
    {
        var pos = triangles.Positions;
        var col = triangles.Colors;
        var edge = triangles.Edges;
        var end = triangles.Ends;
        bool soft = EdgeShader.TryGet(out var shader);
        if (soft) Raylib.BeginShaderMode(shader);
        for (int start = 0; start < pos.Length; start += TriangleChunk)
        {
            int stop = Math.Min(pos.Length, start + TriangleChunk);
            Rlgl.CheckRenderBatchLimit(stop - start);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < stop; i++)
            {
                var c = col[i];
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f(edge[i], end[i]);
                Rlgl.Vertex3f(pos[i].X, pos[i].Y, pos[i].Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (soft) Raylib.EndShaderMode();
    }

    /// <summary>World units per pixel of the frame being drawn: the view's height over the render height.</summary>
    public float UnitsPerPixel => Screen.height > 0 ? 2f * view.HalfHeight / Screen.height : 0f;

    public void Sphere(in Matrix4x4 model, Texture2D? texture, Color color)
    {
        var tex = texture is null ? SphereMesh.DefaultTexture : GpuTextures.Get(texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SphereMesh.Draw(model, tex, ToRaylib(color), UnitsPerPixel);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Each glyph is a quad cut from the UI font atlas made for its pixel size, placed the way the
    /// window library places it on screen. Upright text has its quads put on whole screen pixels
    /// so the atlas maps one to one and stays crisp.
    /// </summary>
    public unsafe void Glyphs(WorldGlyphs run)
    {
        var list = run.glyphs;
        if (list.Count == 0) return;
        var right = run.right;
        var up = run.up;
        bool upright = MathF.Abs(right.Y) <= 1e-6f * right.X && MathF.Abs(up.X) <= 1e-6f * up.Y && right.X > 0 && up.Y > 0;
        Font font = default;
        float lastSize = -1, drawSize = 0, ascent = 0;
        bool lastBold = false;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.pixelSize != lastSize || g.bold != lastBold || i == 0)
            {
                (font, drawSize, ascent) = UiFontAtlases.Get(g.bold, g.pixelSize);
                lastSize = g.pixelSize; lastBold = g.bold;
            }
            int index = Raylib.GetGlyphIndex(font, g.codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            float s = drawSize / font.BaseSize, pad = font.GlyphPadding;
            // In glyph pixels from the pen: x right, y down from the baseline.
            float left = (info.OffsetX - pad) * s, top = (info.OffsetY - pad) * s - ascent;
            float w = (rec.Width + 2 * pad) * s, h = (rec.Height + 2 * pad) * s;
            var tl = g.pen + right * left - up * top;
            if (upright) tl = OnPixel(tl);
            var tr = tl + right * w;
            var bl = tl - up * h;
            var br = bl + right * w;
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;

            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(font.Texture.Id); // after Begin: a change of mode resets the batch's texture
            Rlgl.Color4ub(g.color.R8, g.color.G8, g.color.B8, g.color.A8);
            Rlgl.Normal3f(0, 0, -1);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The world point moved to the nearest corner of a screen pixel.</summary>
    Vector3 OnPixel(Vector3 p)
    {
        if (view.HalfHeight <= 0 || Screen.height <= 0) return p;
        float perUnit = Screen.height / (2f * view.HalfHeight);
        float left = view.CenterX - view.HalfWidth, top = view.CenterY + view.HalfHeight;
        float x = MathF.Round((p.X - left) * perUnit), y = MathF.Round((top - p.Y) * perUnit);
        return new Vector3(left + x / perUnit, top - y / perUnit, p.Z);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>Frees what this canvas put on the GPU (the window is closing).</summary>
    public static void Unload()
    {
        SphereMesh.Unload();
        EdgeShader.Unload();
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
