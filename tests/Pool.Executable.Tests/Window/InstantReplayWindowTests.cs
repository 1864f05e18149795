using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Window;

/// <summary>
/// The instant replay in the real window, driven with xdotool and paced by the game's own frames: a break, then R.
/// The replay is seen, and afterwards the table looks, and the match is, exactly as before it.
/// </summary>
public sealed partial class InstantReplayWindowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-instant-replay-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "instant-replay-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static Vector2 Px(Vector2 world) => new(640 + world.X * 72, 360 - world.Y * 72);

    static bool Bright(Color c) => c.r + c.g + c.b > 2.4f;

    /// <summary>Pixels of the table and everything below the top bar (the clock above it runs on while the player aims) that differ.</summary>
    static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 110; y < a.height; y++)
            for (int x = 0; x < a.width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    [GeneratedRegex(@"before it (table [0-9a-f]{16}, step \d+, time scale [0-9.]+, clock [0-9.E-]+)")]
    private static partial Regex Before();

    [GeneratedRegex(@"shown in (\d+) \+ (\d+) frames; after it (table [0-9a-f]{16}, step \d+, time scale [0-9.]+, clock [0-9.E-]+) \(as before\)")]
    private static partial Regex After();

    [XFact]
    public void R_after_a_break_shows_it_again_at_two_paces_and_leaves_the_table_and_the_match_as_they_were()
    {
        var countIn = ScreenPoints.RectOf(GameScene.Name, "CountIn");
        var lettering = new System.Drawing.RectangleF(countIn.X + countIn.Width * 0.2f, countIn.Y + countIn.Height * 0.35f, countIn.Width * 0.6f, countIn.Height * 0.3f);
        float Share(Texture2D p) { int hit = 0, all = 0; for (int y = (int)lettering.Top; y < lettering.Bottom; y++) for (int x = (int)lettering.Left; x < lettering.Right; x++) { all++; if (Bright(p.GetPixel(x, y))) hit++; } return (float)hit / all; }

        using var x = new XSession(data, keep, "--scene", GameScene.Name, "--fixed-step");
        x.WaitFor(p => Share(p) > 0.08f, "the count-in");
        x.WaitFor(p => Share(p) < 0.02f, "the count-in over", maxFrames: 400);
        int mark = x.Mark();
        // A gentle break, a third of the bar: the cue ball runs into the rack and the table soon rests.
        float pulled = ShotRig.HandleRest + (ShotRig.HandleEnd - ShotRig.HandleRest) / 3f;
        x.Drag(Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleRest)), Px(ShotRig.PowerBarAt + new Vector2(0, pulled)), steps: 6);
        x.WaitForLog("STOP - Data Sent", mark, maxFrames: 1500); // the break has come to rest
        x.WaitForLog("Showing controllers", mark, maxFrames: 100);
        // The banner, the flying score and the pocket labels have had their time once the picture holds still for a while.
        var before = x.Snap();
        for (int look = 0; ; look++)
        {
            Assert.True(look < 40, "the table never stood still on screen");
            x.Frames(20);
            var later = x.Snap("replay-01-before");
            if (Differing(before, later) == 0) break;
            before = later;
        }

        mark = x.Mark();
        x.TapKey("r");
        x.WaitForLog("instant replay of shot 1", mark, maxFrames: 30);
        var during = x.Snap("replay-02-during");
        x.WaitForLog("instant replay over", mark, maxFrames: 3000);
        x.Frames(2);
        var after = x.Snap("replay-03-after");

        // The game's own word: what it held before the replay, it holds after it.
        string log = x.LogSince(mark);
        var was = Before().Match(log);
        var now = After().Match(log);
        Assert.True(was.Success && now.Success, log);
        Assert.Equal(was.Groups[1].Value, now.Groups[3].Value);
        Assert.Contains("time scale 2", was.Groups[1].Value);
        int normal = int.Parse(now.Groups[1].Value, CultureInfo.InvariantCulture), half = int.Parse(now.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(normal > 30, $"the break was shown in {normal} frames");
        Assert.InRange(half, 2 * normal - 3, 2 * normal + 3);

        // What was seen: the replay drew other tables (the rack again, the balls on their way); after it the table is drawn as before.
        Assert.True(Differing(before, during) > 2000, "the replay showed the table as it stood");
        Assert.Equal(0, Differing(before, after));
    }
}
