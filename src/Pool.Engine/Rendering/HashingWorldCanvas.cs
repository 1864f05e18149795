namespace Pool.Engine;

/// <summary>A world canvas that draws nothing and folds every call, with all it carries, into a <see cref="FrameHash"/>.</summary>
internal sealed class HashingWorldCanvas : IWorldCanvas
{
    FrameHash hash = new();

    /// <summary>Where the calls go from now on.</summary>
    public HashingWorldCanvas Into(FrameHash target)
    {
        hash = target;
        return this;
    }

    public void Begin(in WorldView view, Color background)
    {
        hash.Add(1);
        hash.Add(view.CenterX); hash.Add(view.CenterY); hash.Add(view.CameraZ); hash.Add(view.HalfWidth); hash.Add(view.HalfHeight);
        hash.Add(background);
    }

    public void Quad(Texture2D? texture, in Quad4 corners, in Quad4Uv uv, Color color)
    {
        hash.Add(2);
        hash.Add(texture);
        hash.Add(corners.A); hash.Add(corners.B); hash.Add(corners.C); hash.Add(corners.D);
        hash.Add(uv.A); hash.Add(uv.B); hash.Add(uv.C); hash.Add(uv.D);
        hash.Add(color);
    }

    public void Triangles(TriangleBuffer triangles)
    {
        hash.Add(3);
        hash.Add(triangles.Count);
        hash.Add(triangles.Positions);
        hash.Add(triangles.Colors);
        hash.Add(triangles.Edges);
        hash.Add(triangles.Ends);
    }

    public void Sphere(in System.Numerics.Matrix4x4 model, Texture2D? texture, Color color)
    {
        hash.Add(4);
        hash.Add(model);
        hash.Add(texture);
        hash.Add(color);
    }

    public void Glyphs(WorldGlyphs glyphs)
    {
        hash.Add(5);
        hash.Add(glyphs.right); hash.Add(glyphs.up);
        foreach (var g in glyphs.glyphs)
        {
            hash.Add(g.codepoint); hash.Add(g.bold); hash.Add(g.pen); hash.Add(g.pixelSize); hash.Add(g.color); hash.Add(g.outline);
        }
    }

    public void End() => hash.Add(6);
}
