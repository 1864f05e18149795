using Pool.Game.Art;

namespace Pool.Tests.Art;

/// <summary>The felt behind the start-up and menu screens: one even cloth, lit from above, with no line down it.</summary>
public sealed class MenuBackdropTests
{
    /// <summary>Each column's mean brightness, top to bottom: the grain averages out, a seam does not.</summary>
    static float[] ColumnMeans()
    {
        var tex = MenuArt.Backdrop;
        var means = new float[tex.width];
        for (int x = 0; x < tex.width; x++)
        {
            float sum = 0;
            for (int y = 0; y < tex.height; y++) { var c = tex.GetPixel(x, y); sum += c.r + c.g + c.b; }
            means[x] = sum / tex.height;
        }
        return means;
    }

    [Fact]
    public void No_column_stands_out_from_its_neighbours()
    {
        var means = ColumnMeans();
        // The grain moves a column's mean by up to about 0.02; a line painted down the cloth by several times that.
        const float limit = 0.035f;
        for (int x = 2; x < means.Length - 2; x++)
        {
            float neighbours = (means[x - 2] + means[x - 1] + means[x + 1] + means[x + 2]) / 4;
            Assert.True(MathF.Abs(means[x] - neighbours) < limit, $"column {x} of {means.Length} is {means[x] - neighbours:+0.0000;-0.0000} off its neighbours");
        }
    }

    [Fact]
    public void The_middle_is_the_brightest_and_the_two_halves_mirror_each_other()
    {
        var raw = ColumnMeans();
        // Averaged over 15 columns, so only the light is left of the grain.
        var means = raw.Select((_, x) => Enumerable.Range(x - 7, 15).Where(i => i >= 0 && i < raw.Length).Average(i => raw[i])).ToArray();
        int mid = means.Length / 2;
        Assert.True(means[mid] > means[8] + 0.1f && means[mid] > means[^9] + 0.1f, "the lamp's light is not over the middle");
        for (int d = 1; d < mid - 8; d += 5)
            Assert.True(MathF.Abs(means[mid - d] - means[mid - 1 + d]) < 0.02f, $"the halves differ {d} columns out from the middle");
    }
}
