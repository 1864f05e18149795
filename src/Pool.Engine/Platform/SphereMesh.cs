using System.Numerics;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>The unit sphere every ball is drawn with, and its shader; built once per window.</summary>
internal static class SphereMesh
{
    // Coarse on purpose: the shader finds the true outline per pixel, the mesh only has to cover it.
    internal const int Rings = 12;
    internal const int Segments = 20;

    static bool loaded;
    static Mesh mesh;
    static Raylib_cs.Material material;
    static int growLocation = -1;

    /// <summary>
    /// Least distance from the centre to the outline of the unit mesh seen from any side: the cosine of the
    /// widest angle between a direction and the nearest vertex, rounded down.
    /// </summary>
    internal const float InnerRadius = 0.975f;

    /// <summary>
    /// How much the mesh is blown up for a ball whose radius is <paramref name="radiusPixels"/> pixels: enough that,
    /// whatever way the ball is turned, the mesh reaches a pixel beyond the true outline, whose soft edge ends half
    /// a pixel out. With the size unknown (0), a margin that suits table-sized balls.
    /// </summary>
    internal static float Grow(float radiusPixels)
        => radiusPixels > 0 ? (1f + 1f / radiusPixels) / InnerRadius + 1e-3f : 1.12f;

    /// <summary>Points of a latitude/longitude sphere: v from the north pole (+y) down, u around; u = 0.5 faces −z.</summary>
    internal static Vector3 Point(float u, float v)
    {
        float phi = MathF.Tau * u, theta = MathF.PI * v;
        float s = MathF.Sin(theta);
        return new Vector3(-s * MathF.Sin(phi), MathF.Cos(theta), s * MathF.Cos(phi));
    }

    static unsafe void Load()
    {
        int cols = Segments + 1;
        int vertexCount = (Rings + 1) * cols;
        var tris = new List<ushort>(Rings * Segments * 6);
        mesh = new Mesh(vertexCount, 0);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        var pos = mesh.VerticesAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var nrm = mesh.NormalsAs<Vector3>();
        for (int r = 0; r <= Rings; r++)
            for (int s = 0; s <= Segments; s++)
            {
                float u = (float)s / Segments, v = (float)r / Rings;
                var p = Point(u, v);
                int i = r * cols + s;
                pos[i] = p;
                nrm[i] = p;
                uv[i] = new Vector2(u, v);
            }
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                if (r > 0) AddFacingCamera(tris, pos, a, b, c);
                if (r < Rings - 1) AddFacingCamera(tris, pos, b, d, c);
            }
        mesh.TriangleCount = tris.Count / 3;
        mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < tris.Count; i++) idx[i] = tris[i];
        Raylib.UploadMesh(ref mesh, false);

        material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(BallShader.Vertex, BallShader.Fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            material.Shader = shader;
            growLocation = Raylib.GetShaderLocation(shader, "grow");
        }
        else Debug.LogWarning("Ball shader failed to compile; balls are drawn unlit");
        loaded = true;
    }

    /// <summary>
    /// Orders a triangle so that, on the camera's side of the sphere, it winds counter-clockwise on
    /// screen (x right, y up): its cross product points into the sphere. Back faces are then culled.
    /// </summary>
    static void AddFacingCamera(List<ushort> tris, Span<Vector3> pos, int a, int b, int c)
    {
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var centroid = pos[a] + pos[b] + pos[c];
        if (Vector3.Dot(n, centroid) > 0) (b, c) = (c, b);
        tris.Add((ushort)a); tris.Add((ushort)b); tris.Add((ushort)c);
    }

    /// <param name="pixel">World units per screen pixel, or 0 when unknown.</param>
    public static unsafe void Draw(in Matrix4x4 model, Raylib_cs.Texture2D texture, Raylib_cs.Color color, float pixel)
    {
        if (!loaded) Load();
        if (growLocation >= 0)
        {
            float radius = new Vector3(model.M11, model.M12, model.M13).Length();
            Raylib.SetShaderValue(material.Shader, growLocation, Grow(pixel > 0 ? radius / pixel : 0f), ShaderUniformDataType.Float);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // Raylib keeps its matrices transposed relative to System.Numerics.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
    }

    public static unsafe void Unload()
    {
        if (!loaded) return;
        // Ball textures belong to the texture cache: detach before the material frees its maps.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMesh(mesh);
        growLocation = -1;
        loaded = false;
    }

    public static Raylib_cs.Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
