/*
 * Paints each group's pill on first request and keeps the sprite in a static field, so later reads
 * return the same one; the balls are scaled copies of the BallIcons pictures.
 */
using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>The group message's pictures: a dark pill carrying three balls of the group (solids or stripes).</summary>
public static class BallGroupArt
{
    static Sprite? solids, stripes;

    public static Sprite Solids => solids ??= Paint(new[] { 1, 2, 3 }, "group-solids");

    public static Sprite Stripes => stripes ??= Paint(new[] { 9, 10, 11 }, "group-stripes");

    static Sprite Paint(int[] numbers, string name)
    {
        const int w = 300, h = 100, ball = 80;
        var p = new Painter(w, h, name);
        p.FillRoundedRect(0, 2, w, h - 2, (h - 2) / 2f, Color.Hex("#00000040"));
        p.FillRoundedRectGradient(2, 0, w - 4, h - 4, (h - 4) / 2f, Color.Hex("#24473E"), Color.Hex("#17302A"));
        for (int k = 0; k < numbers.Length; k++)
        {
            var icon = BallIcons.Icon(numbers[k]).texture;
            // Centres on the 96-pixel pill body, not the 100-pixel canvas that also holds the
            // shadow: y0 = (96 - 80) / 2 = 8.
            int x0 = 40 + k * 80, y0 = (h - 4 - ball) / 2;
            for (int y = 0; y < ball; y++)
                for (int x = 0; x < ball; x++)
                {
                    // Nearest-pixel scaling; multiplying before the integer division keeps the
                    // index in range: 79 * 96 / 80 = 94.
                    var c = icon.GetPixel(x * icon.width / ball, y * icon.height / ball);
                    p.Blend(x0 + x, y0 + y, c);
                }
        }
        return new Sprite(p.Done(), 100f);
    }
}
