using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The group message's pictures: a dark pill carrying three balls of the group (solids or stripes). Painted off
/// the main thread and kept on disk: the match's scene asks for both while it is built, and
/// <see cref="PaintAhead"/> has them painted before a match is entered at all.
/// </summary>
public static class BallGroupArt
{
    const int W = 300, H = 100;
    static readonly int[] SolidBalls = { 1, 2, 3 }, StripeBalls = { 9, 10, 11 };
    static Sprite? solids, stripes;
    static readonly object made = new();

    public static Sprite Solids { get { lock (made) return solids ??= Picture(SolidBalls, "group-solids"); } }

    public static Sprite Stripes { get { lock (made) return stripes ??= Picture(StripeBalls, "group-stripes"); } }

    /// <summary>Sets the painting workers on both pictures (and the ball icons they carry).</summary>
    public static void PaintAhead()
    {
        foreach (int n in SolidBalls.Concat(StripeBalls)) BallIcons.Icon(n);
        _ = Solids;
        _ = Stripes;
    }

    static Sprite Picture(int[] numbers, string name)
        => new(Easel.Picture(name, W, H, () => Paint(numbers, name), keep: Easel.Inputs(numbers.Cast<object?>().ToArray())), 100f);

    static Texture2D Paint(int[] numbers, string name)
    {
        const int w = W, h = H, ball = 80;
        var p = new Painter(w, h, name);
        p.FillRoundedRect(0, 2, w, h - 2, (h - 2) / 2f, Color.Hex("#00000040"));
        p.FillRoundedRectGradient(2, 0, w - 4, h - 4, (h - 4) / 2f, Color.Hex("#24473E"), Color.Hex("#17302A"));
        for (int k = 0; k < numbers.Length; k++)
        {
            var icon = BallIcons.Icon(numbers[k]).texture;
            int x0 = 40 + k * 80, y0 = (h - 4 - ball) / 2;
            for (int y = 0; y < ball; y++)
                for (int x = 0; x < ball; x++)
                {
                    var c = icon.GetPixel(x * icon.width / ball, y * icon.height / ball);
                    p.Blend(x0 + x, y0 + y, c);
                }
        }
        return p.Done();
    }
}
