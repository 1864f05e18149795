using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// Where world renderers put their geometry, in world units. The window back end draws it through
/// the main camera; tests record it.
/// </summary>
internal interface IWorldCanvas
{
    /// <summary>Starts a frame seen through the camera's view rectangle, cleared to <paramref name="background"/>.</summary>
    void Begin(in WorldView view, Color background);

    /// <summary>A textured quad: corners and texture coordinates in the order bottom left, bottom right, top right, top left.</summary>
    void Quad(Texture2D? texture, in Quad4 corners, in Quad4Uv uv, Color color);

    /// <summary>
    /// Untextured triangles with per-vertex colours. Their edge values (see <see cref="TriangleBuffer"/>) soften the
    /// outlines; a canvas that leaves them out draws every outline hard, about a pixel further out.
    /// </summary>
    void Triangles(TriangleBuffer triangles);

    /// <summary>A unit sphere placed by <paramref name="model"/> (scale, rotation, translation), textured equirectangularly.</summary>
    void Sphere(in Matrix4x4 model, Texture2D? texture, Color color);

    /// <summary>
    /// Characters of the UI font placed in the world, each rasterised at its on-screen pixel size.
    /// A canvas that cannot draw text leaves them out.
    /// </summary>
    void Glyphs(WorldGlyphs glyphs) { }

    void End();

    /// <summary>
    /// World units one pixel of what this canvas draws into covers, between <see cref="Begin"/> and <see cref="End"/>;
    /// renderers soften their edges over that much. 0 when unknown: edges are then left hard.
    /// </summary>
    float UnitsPerPixel => Camera.main?.unitsPerPixel ?? 0f;
}

/// <summary>The world rectangle a camera shows.</summary>
internal readonly record struct WorldView(float CenterX, float CenterY, float CameraZ, float HalfWidth, float HalfHeight);

/// <summary>Four corners of a quad.</summary>
internal struct Quad4
{
    public Vector3 A, B, C, D;
}

/// <summary>Texture coordinates of a quad's corners (u right, v down, 0..1).</summary>
internal struct Quad4Uv
{
    public Vector2 A, B, C, D;
}
