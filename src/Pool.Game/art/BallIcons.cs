using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// Flat interface pictures of the balls: each ball's face seen from the front, lit (painted off the main
/// thread from the ball's face), and the miss markers.
/// </summary>
public static class BallIcons
{
    const int Size = 96;
    static readonly Dictionary<int, Sprite> icons = new();
    static Sprite? missSlot, missed;

    /// <summary>Ball <paramref name="number"/> (0 the cue ball) as a round lit picture.</summary>
    public static Sprite Icon(int number)
    {
        lock (icons)
        {
            if (!icons.TryGetValue(number, out var s))
                icons[number] = s = new Sprite(Easel.Picture($"ball-icon-{number}", Size, Size, () => Paint(number)), 100f);
            return s;
        }
    }

    /// <summary>An empty miss marker: a faint ring.</summary>
    public static Sprite MissSlot => missSlot ??= Marker(false);

    /// <summary>A marked miss: a red disc with a white cross.</summary>
    public static Sprite MissedBall => missed ??= Marker(true);

    static Texture2D Paint(int number) => Lit(number, Size);

    /// <summary>Ball <paramref name="number"/> lit from the top left, <paramref name="size"/> pixels across, on a clear ground.</summary>
    internal static Texture2D Lit(int number, int size)
    {
        var face = BallFaces.Face(number);
        var tex = new Texture2D(size, size, $"ball-icon-{number}");
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.55f, -0.7f));
        float r = size / 2f - 1.5f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f - size / 2f) / r, y = (size / 2f - py - 0.5f) / r;
                float d2 = x * x + y * y;
                float edge = Math.Clamp((1f - MathF.Sqrt(d2)) * r + 0.5f, 0f, 1f);
                if (edge <= 0) continue;
                var n = new Vector3(x, y, -MathF.Sqrt(MathF.Max(0f, 1f - d2)));
                float theta = MathF.Acos(Math.Clamp(n.Y, -1f, 1f));
                float phi = MathF.Atan2(-n.X, n.Z);
                float u = phi / MathF.Tau; if (u < 0) u += 1f;
                var c = face.GetPixel((int)(u * face.width) % face.width, (int)(theta / MathF.PI * (face.height - 1)));
                float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
                float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-light, n), new Vector3(0, 0, -1))), 28f) * 0.55f;
                float k = 0.42f + 0.62f * diffuse;
                tex.SetPixel(px, py, new Color(Math.Min(1f, c.r * k + shine), Math.Min(1f, c.g * k + shine), Math.Min(1f, c.b * k + shine), edge));
            }
        tex.Apply();
        return tex;
    }

    static Sprite Marker(bool marked)
    {
        var p = new Painter(Size, Size, marked ? "miss-marked" : "miss-slot");
        float c = Size / 2f;
        if (marked)
        {
            p.FillCircle(c, c, c - 3, Color.Hex("#D8433B"));
            p.Ring(c, c, c - 4, 3f, Color.Hex("#F3D5CF"));
            float a = Size * 0.22f;
            p.FillShape((x, y) => Cross(x - c, y - c, a, 5.5f), (_, _) => Color.white);
        }
        else
        {
            p.FillCircle(c, c, c - 4, new Color(1, 1, 1, 0.06f));
            p.Ring(c, c, c - 5, 4f, new Color(1, 1, 1, 0.38f));
        }
        return new Sprite(p.Done(), 100f);
    }

    /// <summary>Signed distance to an X of two bars reaching <paramref name="reach"/> from the centre, <paramref name="half"/> thick each side.</summary>
    static float Cross(float x, float y, float reach, float half)
    {
        static float Bar(float along, float across, float reach, float half)
        {
            float dx = MathF.Max(MathF.Abs(along) - reach, 0f);
            return MathF.Sqrt(dx * dx + across * across) - half;
        }
        float s = MathF.Sqrt(0.5f);
        float a1 = (x + y) * s, b1 = (x - y) * s;
        return MathF.Min(Bar(a1, b1, reach, half), Bar(b1, a1, reach, half));
    }
}
