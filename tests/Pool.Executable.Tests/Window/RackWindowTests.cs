using Pool.Engine;
using Pool.Game.Shot;
using Pool.Game.Table;
using Pool.Tests.Table;

namespace Pool.Tests.Window;

/// <summary>
/// The break of a seed in the real executable (<c>--break</c>, the rack of <c>--seed</c>): in the window, with
/// <c>--fixed-step</c> frames, and without one, it leaves the very table the headless host leaves, and the picture shows it.
/// </summary>
public sealed class RackWindowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-rack-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    IReadOnlyList<BallAtRest> Run(int seed, bool window, string? screenshot = null)
    {
        var args = new List<string> { "--break", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(data, $"{seed}-{window}") };
        // the frame count only bounds the run: it ends by itself a second after the break has rested
        if (window) args.AddRange(new[] { "--fixed-step", "--frames", "20000" });
        else args.Add("--headless");
        if (screenshot is not null) args.AddRange(new[] { "--screenshot", screenshot });
        var run = GameProcess.Run(args, window ? Display.Name : null);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var table = run.Stdout.Split('\n').Where(l => l.StartsWith("rest: ", StringComparison.Ordinal)).Select(BallAtRest.Parse).ToArray();
        Assert.Equal(Enumerable.Range(0, 9), table.Select(b => b.Number));
        return table;
    }

    [WindowFact]
    public void The_break_of_a_seed_leaves_the_headless_table_in_the_window_and_another_seed_another_table()
    {
        string shot = Path.Combine(data, "break3.png");
        var inWindow = Run(3, window: true, shot);
        var here = SeededBreaks.Play(3, Directory.CreateDirectory(Path.Combine(data, "here")).FullName);
        Assert.Equal(SeededBreaks.Bits(here), SeededBreaks.Bits(inWindow));
        Assert.Equal(SeededBreaks.Bits(here), SeededBreaks.Bits(Run(3, window: false)));
        Assert.True(SeededBreaks.Differ(inWindow, Run(4, window: true)), "seeds 3 and 4 broke to the same table in the window");

        // The last frame is the table that was printed: a ball where each one rests, the rack's spot bare.
        var png = ImageFiles.Load(shot)!;
        (int x, int y) Px(System.Numerics.Vector2 w) => ((int)MathF.Round(640 + w.X * 72), (int)MathF.Round(360 - w.Y * 72));
        bool Cloth(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.02f;
        float ClothShare(System.Numerics.Vector2 at)
        {
            var (x, y) = Px(at);
            int cloth = 0;
            for (int dy = -3; dy <= 3; dy++) for (int dx = -3; dx <= 3; dx++) if (Cloth(png.GetPixel(x + dx, y + dy))) cloth++;
            return cloth / 49f;
        }
        foreach (var b in inWindow.Where(b => !b.Potted && b.Number != 6)) // the 6 is green: too near the cloth for this test
            Assert.True(ClothShare(b.At) < 0.3f, $"no ball {b.Number} drawn where it rests, {b.At}");
        bool bare = TableGeometry.RackPositions.Any(p => inWindow.Where(b => !b.Potted).All(b => System.Numerics.Vector2.Distance(b.At, p) > 0.6f) && ClothShare(p) > 0.9f);
        Assert.True(bare, "no spot of the rack shows bare cloth after the break");
    }
}
