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

    public void Begin(in WorldView view, Color background)
    {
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
        bool soft = EdgeShader.TryGet(out var shader);
        if (soft) Raylib.BeginShaderMode(shader);
        for (int start = 0; start < pos.Length; start += TriangleChunk)
        {
            int end = Math.Min(pos.Length, start + TriangleChunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var c = col[i];
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Rlgl.TexCoord2f(edge[i], 0f);
                Rlgl.Vertex3f(pos[i].X, pos[i].Y, pos[i].Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (soft) Raylib.EndShaderMode();
    }

    public void Sphere(in Matrix4x4 model, Texture2D? texture, Color color)
    {
        var tex = texture is null ? SphereMesh.DefaultTexture : GpuTextures.Get(texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SphereMesh.Draw(model, tex, ToRaylib(color));
        Rlgl.DisableBackfaceCulling();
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
