/*
 * Sends the UI's draw commands either to the screen or into a frame hash. Draw and Hash both go
 * through Emit, which picks a Sink, collects the commands if needed and hands each to DrawImage,
 * DrawRaw or DrawText. These work out the geometry and call only the current output, so RaylibSink
 * and HashSink receive the same calls for the same commands. The command list, the scratch arrays
 * and output are shared fields, so one Emit must end before another starts.
 */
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
    /// <summary>
    /// Each triangle takes three vertices of two entries. An outline of at most 80 points makes at
    /// most 79 triangles, or 474 of the 480 entries; change both array sizes together.
    /// </summary>
    readonly Vector2[] fan = new Vector2[80 * 3 * 2];
    readonly Sink screen = new RaylibSink();
    readonly HashSink hashing = new();
    /// <summary>
    /// The sink of the running Emit; it goes back to screen when Emit ends.
    /// </summary>
    Sink output;

    UiDrawPass() => output = screen;

    // The window hashes a frame just before it draws it: the draw then takes the list the hash was made from
    // rather than walking the trees a second time.
    bool collected;

    public void Draw() => Emit(screen, reuse: collected);

    void IDrawPass.Hash(FrameHash hash) => Emit(hashing.Into(hash), reuse: false);

    void Emit(Sink sink, bool reuse)
    {
        output = sink;
        sink.Start();
        if (!reuse) UiTree.CollectDraws(commands);
        // Only a hash leaves a list that may be reused, and only once: the Draw after it clears
        // the flag, so a second Draw without a new Hash collects again.
        collected = sink == hashing;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // A graphic of any other type is passed over without drawing.
            switch (c.graphic)
            {
                case Image img: DrawImage(img, c); break;
                case RawImage raw: DrawRaw(raw, c); break;
                case Text text: DrawText(text, c); break;
            }
        }
        output = screen;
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
            // The smaller of the two scales keeps the corners round when the canvas is stretched
            // unevenly.
            float radius = img.cornerRadius * MathF.Min(c.scale.X, c.scale.Y);
            if (img.type != ImageType.Filled) { RoundedRect(output, r, radius, col); return; }
            if (img.fillMethod == FillMethod.Radial360) { Radial(r, img, null, col); return; }
            // Without a sprite there is no source to cut, so r is passed for both rectangles and
            // only the destination is used.
            var part = ImageGeometry.LinearFill(r, r, img.fillMethod, img.fillOrigin, img.fillAmount).dst;
            if (part.Width <= 0 || part.Height <= 0) return;
            if (radius < 0.5f) { output.Rect(Rl(part), col); return; }
            // Rounded bar: the full rounded shape seen through the filled part.
            output.Clip((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
            RoundedRect(output, r, radius, col);
            // Without this the clip would stay on and cut off the graphics drawn next.
            output.EndClip();
            return;
        }

        var tex = sprite.texture;
        var srcAll = new RectangleF(sprite.rect.x, sprite.rect.y, sprite.rect.w, sprite.rect.h);
        // This must come before the switch, as the filled and plain cases all draw into the
        // reduced r. A sliced image keeps its whole box even with preserveAspect set.
        if (img.preserveAspect && img.type != ImageType.Sliced) r = ImageGeometry.FitAspect(r, srcAll.Width / srcAll.Height);
        switch (img.type)
        {
            // A sliced image whose sprite has no borders fails this test and is stretched whole by
            // the default case. The cells array is reused, so only its first n entries are valid.
            case ImageType.Sliced when sprite.border != Vector4.Zero:
                int n = ImageGeometry.NineSlice(r, sprite, c.scale, cells);
                for (int i = 0; i < n; i++) output.Picture(tex, Rl(cells[i].src), Rl(cells[i].dst), col);
                break;
            case ImageType.Filled when img.fillMethod == FillMethod.Radial360:
                Radial(r, img, sprite, col);
                break;
            case ImageType.Filled:
                var q = ImageGeometry.LinearFill(r, srcAll, img.fillMethod, img.fillOrigin, img.fillAmount);
                if (q.dst.Width > 0 && q.dst.Height > 0) output.Picture(tex, Rl(q.src), Rl(q.dst), col);
                break;
            default:
                output.Picture(tex, Rl(srcAll), Rl(r), col);
                break;
        }
    }

    /// <summary>
    /// Draws a pie or ring part as triangles from the centre to each pair of neighbouring outline
    /// points. Points are in a unit square, 0 to 1, which Vertex maps onto both the sprite's part
    /// of the texture and the rectangle r.
    /// </summary>
    void Radial(RectangleF r, Image img, Sprite? sprite, RlColor col)
    {
        int n = ImageGeometry.RadialOutline(img.fillOrigin, img.fillClockwise, img.fillAmount, sprite is null, outline);
        if (n < 2) return;
        Vector2 uv0, uvSize;
        if (sprite is not null)
        {
            var t = sprite.texture;
            // Pixels become fractions of the texture: x 64 in a texture 256 wide gives 0.25.
            uv0 = new Vector2((float)sprite.rect.x / t.width, (float)sprite.rect.y / t.height);
            uvSize = new Vector2((float)sprite.rect.w / t.width, (float)sprite.rect.h / t.height);
        }
        else
        {
            uv0 = Vector2.Zero;
            // A zero size gives every vertex the same texture coordinate, which suits flat colour.
            uvSize = Vector2.Zero;
        }
        var origin = new Vector2(r.X, r.Y);
        var size = new Vector2(r.Width, r.Height);
        var centre = new Vector2(0.5f, 0.5f);
        int v = 0;
        // The last point is not joined to the first, so n points give n - 1 triangles.
        for (int i = 0; i + 1 < n; i++)
        {
            var a = centre; var b = outline[i]; var d = outline[i + 1];
            // Screen y runs down: keep every triangle counter-clockwise as seen, or it is culled.
            var ab = (b - a) * size; var ad = (d - a) * size;
            // For ab = (1, 0) and ad = (0, 1), right and then down, the product is 1: clockwise on
            // screen, so b and d change places.
            if (ab.X * ad.Y - ab.Y * ad.X > 0) (b, d) = (d, b);
            Vertex(a); Vertex(b); Vertex(d);
        }
        // By now v counts the entries written, six per triangle; the rest of fan holds old values
        // and must stay out.
        output.Triangles(sprite?.texture, fan.AsSpan(0, v), col);

        // Texture coordinate, then position.
        void Vertex(Vector2 u)
        {
            fan[v++] = new Vector2(uv0.X + u.X * uvSize.X, uv0.Y + u.Y * uvSize.Y);
            fan[v++] = new Vector2(origin.X + u.X * size.X, origin.Y + u.Y * size.Y);
        }
    }

    /// <summary>A filled rectangle with round corners; the corners come from a smooth-edged disc texture so they look anti-aliased.</summary>
    static void RoundedRect(Sink output, RectangleF r, float radius, RlColor col)
    {
        // Edges are rounded rather than the width, so two boxes sharing an edge still meet. Left
        // 10.4 and right 20.6 become 10 and 21, a width of 11.
        float x0 = MathF.Round(r.Left), y0 = MathF.Round(r.Top), x1 = MathF.Round(r.Right), y1 = MathF.Round(r.Bottom);
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        // Half the shorter side is the limit, or opposite corners would overlap: a 200 by 15 box
        // asked for radius 10 gets 7.
        radius = MathF.Min(MathF.Round(radius), MathF.Floor(MathF.Min(w, h) * 0.5f));
        if (radius < 1f)
        {
            output.Rect(new RlRect(x0, y0, w, h), col);
            return;
        }
        // Radii share a few disc textures: the size doubles from 4 until it covers the radius, so
        // radius 10 uses 16. Above 256 the largest disc is enlarged.
        int texR = 4;
        while (texR < radius && texR < 256) texR *= 2;
        var disc = UiShapes.Disc(texR * 2);
        float t = texR;
        output.Picture(disc, new RlRect(0, 0, t, t), new RlRect(x0, y0, radius, radius), col);
        output.Picture(disc, new RlRect(t, 0, t, t), new RlRect(x1 - radius, y0, radius, radius), col);
        output.Picture(disc, new RlRect(0, t, t, t), new RlRect(x0, y1 - radius, radius, radius), col);
        output.Picture(disc, new RlRect(t, t, t, t), new RlRect(x1 - radius, y1 - radius, radius, radius), col);
        // A full-height middle and two side strips fill what the corners leave. No pixel is
        // covered twice, since a half-transparent colour would show darker there.
        output.Rect(new RlRect(x0 + radius, y0, w - 2 * radius, h), col);
        output.Rect(new RlRect(x0, y0 + radius, radius, h - 2 * radius), col);
        output.Rect(new RlRect(x1 - radius, y0 + radius, radius, h - 2 * radius), col);
    }

    void DrawRaw(RawImage raw, in UiDrawCommand c)
    {
        if (raw.texture is not { } tex || c.rect.Width <= 0 || c.rect.Height <= 0) return;
        var uv = raw.uvRect;
        // uvRect is in fractions and the source in pixels: (0.5, 0, 0.5, 1) on a 200 by 100
        // texture gives (100, 0, 100, 100).
        var src = new RlRect(uv.X * tex.width, uv.Y * tex.height, uv.Width * tex.width, uv.Height * tex.height);
        output.Picture(tex, src, Rl(c.rect), Rl(c.color));
    }

    // ---- text ----

    void DrawText(Text text, in UiDrawCommand c)
    {
        var r = c.rect;
        var sx = c.scale.X; var sy = c.scale.Y;
        // The scales are divisors below, so zero must be turned away here.
        if (sx <= 0 || sy <= 0) return;
        // The box goes back to reference pixels, so lines break alike at every scale: 300 screen
        // pixels at scale 1.5 are laid out as 200. Each glyph is scaled up again in the loop.
        var layout = text.GetLayout(new Vector2(r.Width / sx, r.Height / sy));
        var glyphs = layout.glyphs;
        var baseCol = Rl(c.color);
        // Used for glyphs with a markup colour, which replace the text's colour but must still
        // fade with it. Group 0.5, text 0.8 and tint 1 turn a markup alpha of 1 into 0.4.
        float alphaMul = c.groupAlpha * text.color.a * text.tint.a;
        var tint = text.tint;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Glyph size follows the vertical scale alone; the horizontal scale only moves the pen
            // positions.
            float px = g.size * sy;
            if (px < 1f) continue;
            var col = baseCol;
            if (g.hasColor)
            {
                var tc = g.color * tint;
                tc.a = g.color.a * alphaMul;
                col = Rl(tc);
            }
            output.Glyph(g.codepoint, g.bold, px, new Vector2(r.X + g.x * sx, r.Y + g.baseline * sy), col);
        }
    }

    /// <summary>Where the pass's drawing goes: the screen, or a hash of what the screen would show.</summary>
    abstract class Sink
    {
        /// <summary>
        /// Emit calls this once before the first command; a sink that keeps nothing from frame to
        /// frame need not override it.
        /// </summary>
        public virtual void Start() { }
        public abstract void Rect(RlRect rect, RlColor color);
        public abstract void Picture(Texture2D texture, RlRect source, RlRect dest, RlColor color);
        /// <summary>Triangles given as (texture coordinate in 0..1, screen position) pairs, three pairs a triangle; no texture draws flat colour.</summary>
        public abstract void Triangles(Texture2D? texture, ReadOnlySpan<Vector2> uvAndPositions, RlColor color);
        /// <summary>One character of the UI font at its pixel size, its pen on the baseline at <paramref name="pen"/>.</summary>
        public abstract void Glyph(int codepoint, bool bold, float pixelSize, Vector2 pen, RlColor color);
        /// <summary>
        /// In screen pixels. Every Clip is ended before the next begins, so sinks need not handle
        /// nesting.
        /// </summary>
        public abstract void Clip(int x, int y, int width, int height);
        public abstract void EndClip();
    }

    sealed class RaylibSink : Sink
    {
        Font font;
        /// <summary>
        /// The last font looked up, with its drawing size and ascent. A lastSize of -1 matches no
        /// glyph, as DrawText sends none below one pixel.
        /// </summary>
        float lastSize = -1, drawSize, ascent;
        bool lastBold;

        // Atlases can be dropped between frames: the font is looked up afresh every frame.
        public override void Start() => lastSize = -1;

        public override void Rect(RlRect rect, RlColor color) => Raylib.DrawRectangleRec(rect, color);

        public override void Picture(Texture2D texture, RlRect source, RlRect dest, RlColor color)
            => Raylib.DrawTexturePro(GpuTextures.Get(texture), source, dest, Vector2.Zero, 0f, color);

        public override void Triangles(Texture2D? texture, ReadOnlySpan<Vector2> v, RlColor color)
        {
            // The default texture is a single white pixel, so the vertex colour comes out
            // unchanged.
            uint texId = texture is null ? Rlgl.GetTextureIdDefault() : GpuTextures.Get(texture).Id;
            // Makes room for all the vertices before Begin, drawing the pending batch first if
            // they would not fit. Each vertex is two entries of v, hence the half.
            Rlgl.CheckRenderBatchLimit(v.Length / 2);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId); // after Begin: a change of mode resets the batch's texture
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i + 1 < v.Length; i += 2)
            {
                // The coordinate must be set before its vertex, because Vertex2f stores the
                // current coordinate and colour with the point.
                Rlgl.TexCoord2f(v[i].X, v[i].Y);
                Rlgl.Vertex2f(v[i + 1].X, v[i + 1].Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        public override void Glyph(int codepoint, bool bold, float pixelSize, Vector2 pen, RlColor color)
        {
            // Neighbouring glyphs mostly share size and weight, so the atlas is looked up only
            // when one of them changes.
            if (pixelSize != lastSize || bold != lastBold)
            {
                (font, drawSize, ascent) = UiFontAtlases.Get(bold, pixelSize);
                lastSize = pixelSize; lastBold = bold;
            }
            // Raylib places a character by its top left, so the ascent is taken off the baseline;
            // rounding puts it on whole pixels.
            Raylib.DrawTextCodepoint(font, codepoint, new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y - ascent)), drawSize, color);
        }

        public override void Clip(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);
        public override void EndClip() => Raylib.EndScissorMode();
    }

    sealed class HashSink : Sink
    {
        FrameHash hash = new();

        public HashSink Into(FrameHash target)
        {
            // Must be called before each hashing Emit, so that the values go into that frame's
            // hash.
            hash = target;
            return this;
        }

        void Add(RlRect r) { hash.Add(r.X); hash.Add(r.Y); hash.Add(r.Width); hash.Add(r.Height); }
        /// <summary>
        /// Packs the four bytes into one int: (255, 128, 0, 255) becomes 0xFF8000FF.
        /// </summary>
        void Add(RlColor c) => hash.Add((c.R << 24) | (c.G << 16) | (c.B << 8) | c.A);

        /// <summary>
        /// Each kind of command starts with its own number, so that different kinds with equal
        /// values do not hash alike. A new kind needs an unused number.
        /// </summary>
        public override void Rect(RlRect rect, RlColor color) { hash.Add(11); Add(rect); Add(color); }

        public override void Picture(Texture2D texture, RlRect source, RlRect dest, RlColor color)
        {
            hash.Add(12); hash.Add(texture); Add(source); Add(dest); Add(color);
        }

        public override void Triangles(Texture2D? texture, ReadOnlySpan<Vector2> v, RlColor color)
        {
            // The length marks where the points end and the next values begin.
            hash.Add(13); hash.Add(texture); hash.Add(v.Length);
            foreach (var p in v) hash.Add(p);
            Add(color);
        }

        public override void Glyph(int codepoint, bool bold, float pixelSize, Vector2 pen, RlColor color)
        {
            // The pen goes in unrounded, so a move of less than a pixel also changes the hash.
            hash.Add(14); hash.Add(codepoint); hash.Add(bold); hash.Add(pixelSize); hash.Add(pen); Add(color);
        }

        public override void Clip(int x, int y, int width, int height) { hash.Add(15); hash.Add(x); hash.Add(y); hash.Add(width); hash.Add(height); }
        /// <summary>
        /// Marks which commands fall inside the clip and which come after it.
        /// </summary>
        public override void EndClip() => hash.Add(16);
    }
}
