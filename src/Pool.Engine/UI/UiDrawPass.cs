using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Pool.Engine;

/// <summary>Draws every active canvas over the world: sorted by sorting order, each tree depth first in hierarchy order.</summary>
public sealed class UiDrawPass : IDrawPass
{
    public static UiDrawPass Instance { get; } = new();

    public int Order => 100;

    readonly List<UiDrawCommand> commands = new();
    readonly TexQuad[] cells = new TexQuad[9];
    readonly Vector2[] outline = new Vector2[80];

    UiDrawPass() { }

    public void Draw()
    {
        UiTree.CollectDraws(commands);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.graphic)
            {
                case Image img: DrawImage(img, c); break;
                case RawImage raw: DrawRaw(raw, c); break;
                case Text text: DrawText(text, c); break;
            }
        }
    }

    static RlColor Rl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    static RlRect Rl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- images ----

    void DrawImage(Image img, in UiDrawCommand c)
    {
        var col = Rl(c.color);
        var r = c.rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var sprite = img.sprite;
        if (sprite is null)
        {
            float radius = img.cornerRadius * MathF.Min(c.scale.X, c.scale.Y);
            if (img.type != ImageType.Filled) { RoundedRect(r, radius, col); return; }
            if (img.fillMethod == FillMethod.Radial360) { Radial(r, img, null, col); return; }
            var part = ImageGeometry.LinearFill(r, r, img.fillMethod, img.fillOrigin, img.fillAmount).dst;
            if (part.Width <= 0 || part.Height <= 0) return;
            if (radius < 0.5f) { Raylib.DrawRectangleRec(Rl(part), col); return; }
            // Rounded bar: the full rounded shape seen through the filled part.
            Raylib.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
            RoundedRect(r, radius, col);
            Raylib.EndScissorMode();
            return;
        }

        var tex = GpuTextures.Get(sprite.texture);
        var srcAll = new RectangleF(sprite.rect.x, sprite.rect.y, sprite.rect.w, sprite.rect.h);
        if (img.preserveAspect && img.type != ImageType.Sliced) r = ImageGeometry.FitAspect(r, srcAll.Width / srcAll.Height);
        switch (img.type)
        {
            case ImageType.Sliced when sprite.border != Vector4.Zero:
                int n = ImageGeometry.NineSlice(r, sprite, c.scale, cells);
                for (int i = 0; i < n; i++) Raylib.DrawTexturePro(tex, Rl(cells[i].src), Rl(cells[i].dst), Vector2.Zero, 0f, col);
                break;
            case ImageType.Filled when img.fillMethod == FillMethod.Radial360:
                Radial(r, img, sprite, col);
                break;
            case ImageType.Filled:
                var q = ImageGeometry.LinearFill(r, srcAll, img.fillMethod, img.fillOrigin, img.fillAmount);
                if (q.dst.Width > 0 && q.dst.Height > 0) Raylib.DrawTexturePro(tex, Rl(q.src), Rl(q.dst), Vector2.Zero, 0f, col);
                break;
            default:
                Raylib.DrawTexturePro(tex, Rl(srcAll), Rl(r), Vector2.Zero, 0f, col);
                break;
        }
    }

    void Radial(RectangleF r, Image img, Sprite? sprite, RlColor col)
    {
        int n = ImageGeometry.RadialOutline(img.fillOrigin, img.fillClockwise, img.fillAmount, sprite is null, outline);
        if (n < 2) return;
        uint texId;
        Vector2 uv0, uvSize;
        if (sprite is not null)
        {
            var tex = GpuTextures.Get(sprite.texture);
            texId = tex.Id;
            uv0 = new Vector2((float)sprite.rect.x / tex.Width, (float)sprite.rect.y / tex.Height);
            uvSize = new Vector2((float)sprite.rect.w / tex.Width, (float)sprite.rect.h / tex.Height);
        }
        else
        {
            texId = Rlgl.GetTextureIdDefault();
            uv0 = Vector2.Zero;
            uvSize = Vector2.Zero;
        }
        var origin = new Vector2(r.X, r.Y);
        var size = new Vector2(r.Width, r.Height);
        var centre = new Vector2(0.5f, 0.5f);
        Rlgl.CheckRenderBatchLimit((n - 1) * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = centre; var b = outline[i]; var d = outline[i + 1];
            // Screen y runs down: keep every triangle counter-clockwise as seen, or it is culled.
            var ab = (b - a) * size; var ad = (d - a) * size;
            if (ab.X * ad.Y - ab.Y * ad.X > 0) (b, d) = (d, b);
            Vertex(a); Vertex(b); Vertex(d);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 u)
        {
            Rlgl.TexCoord2f(uv0.X + u.X * uvSize.X, uv0.Y + u.Y * uvSize.Y);
            Rlgl.Vertex2f(origin.X + u.X * size.X, origin.Y + u.Y * size.Y);
        }
    }

    /// <summary>A filled rectangle with round corners; the corners come from a smooth-edged disc texture so they look anti-aliased.</summary>
    static void RoundedRect(RectangleF r, float radius, RlColor col)
    {
        float x0 = MathF.Round(r.Left), y0 = MathF.Round(r.Top), x1 = MathF.Round(r.Right), y1 = MathF.Round(r.Bottom);
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        radius = MathF.Min(MathF.Round(radius), MathF.Floor(MathF.Min(w, h) * 0.5f));
        if (radius < 1f)
        {
            Raylib.DrawRectangleRec(new RlRect(x0, y0, w, h), col);
            return;
        }
        int texR = 4;
        while (texR < radius && texR < 256) texR *= 2;
        var disc = GpuTextures.Get(UiShapes.Disc(texR * 2));
        float t = texR;
        Raylib.DrawTexturePro(disc, new RlRect(0, 0, t, t), new RlRect(x0, y0, radius, radius), Vector2.Zero, 0, col);
        Raylib.DrawTexturePro(disc, new RlRect(t, 0, t, t), new RlRect(x1 - radius, y0, radius, radius), Vector2.Zero, 0, col);
        Raylib.DrawTexturePro(disc, new RlRect(0, t, t, t), new RlRect(x0, y1 - radius, radius, radius), Vector2.Zero, 0, col);
        Raylib.DrawTexturePro(disc, new RlRect(t, t, t, t), new RlRect(x1 - radius, y1 - radius, radius, radius), Vector2.Zero, 0, col);
        Raylib.DrawRectangleRec(new RlRect(x0 + radius, y0, w - 2 * radius, h), col);
        Raylib.DrawRectangleRec(new RlRect(x0, y0 + radius, radius, h - 2 * radius), col);
        Raylib.DrawRectangleRec(new RlRect(x1 - radius, y0 + radius, radius, h - 2 * radius), col);
    }

    static void DrawRaw(RawImage raw, in UiDrawCommand c)
    {
        if (raw.texture is null || c.rect.Width <= 0 || c.rect.Height <= 0) return;
        var tex = GpuTextures.Get(raw.texture);
        var uv = raw.uvRect;
        var src = new RlRect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rl(c.rect), Vector2.Zero, 0f, Rl(c.color));
    }

    // ---- text ----

    static void DrawText(Text text, in UiDrawCommand c)
    {
        var r = c.rect;
        var sx = c.scale.X; var sy = c.scale.Y;
        if (sx <= 0 || sy <= 0) return;
        var layout = text.GetLayout(new Vector2(r.Width / sx, r.Height / sy));
        var glyphs = layout.glyphs;
        var baseCol = Rl(c.color);
        float alphaMul = c.groupAlpha * text.color.a * text.tint.a;
        var tint = text.tint;
        Font font = default;
        float lastSize = -1, drawSize = 0, ascent = 0;
        bool lastBold = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            float px = g.size * sy;
            if (px < 1f) continue;
            if (px != lastSize || g.bold != lastBold)
            {
                (font, drawSize, ascent) = UiFontAtlases.Get(g.bold, px);
                lastSize = px; lastBold = g.bold;
            }
            var col = baseCol;
            if (g.hasColor)
            {
                var tc = g.color * tint;
                tc.a = g.color.a * alphaMul;
                col = Rl(tc);
            }
            var pos = new Vector2(MathF.Round(r.X + g.x * sx), MathF.Round(r.Y + g.baseline * sy - ascent));
            Raylib.DrawTextCodepoint(font, g.codepoint, pos, drawSize, col);
        }
    }
}
