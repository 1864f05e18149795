using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>A world canvas that remembers what it was asked to draw.</summary>
internal sealed class RecordingCanvas : IWorldCanvas
{
    public List<string> Calls { get; } = new();
    public Color Background { get; private set; }
    public WorldView View { get; private set; }
    public List<(Quad4 corners, Quad4Uv uv, Color color)> Quads { get; } = new();
    public List<Matrix4x4> Spheres { get; } = new();
    /// <summary>Every sphere with the picture and colour it was drawn with.</summary>
    public List<(Matrix4x4 model, Texture2D? texture, Color color)> SphereDraws { get; } = new();
    /// <summary>Every triangle handed over, copied into one buffer.</summary>
    public TriangleBuffer Drawn { get; } = new();
    /// <summary>Every triangle corner handed over, three to a triangle.</summary>
    public List<Vector3> TriangleCorners { get; } = new();
    /// <summary>When set, the pixel size renderers are told instead of the main camera's.</summary>
    public float? Pixel { get; set; }
    public List<WorldGlyph> GlyphList { get; } = new();
    /// <summary>World directions of one glyph pixel, as last handed over.</summary>
    public Vector3 GlyphRight { get; private set; }
    public Vector3 GlyphUp { get; private set; }

    public void Begin(in WorldView view, Color background) { Calls.Add("begin"); View = view; Background = background; }
    public void Quad(Texture2D? texture, in Quad4 corners, in Quad4Uv uv, Color color) { Calls.Add("quad"); Quads.Add((corners, uv, color)); }
    public void Triangles(TriangleBuffer triangles)
    {
        Calls.Add("triangles");
        SoftEdges.Append(Drawn, triangles);
        TriangleCorners.AddRange(triangles.Positions.ToArray());
    }
    public void Sphere(in Matrix4x4 model, Texture2D? texture, Color color) { Calls.Add("sphere"); Spheres.Add(model); SphereDraws.Add((model, texture, color)); }
    public void Glyphs(WorldGlyphs glyphs) { Calls.Add("glyphs"); GlyphList.AddRange(glyphs.glyphs); GlyphRight = glyphs.right; GlyphUp = glyphs.up; }
    public void End() => Calls.Add("end");
    public float UnitsPerPixel => Pixel ?? Camera.main?.unitsPerPixel ?? 0f;
}
