using Pool.Engine;

namespace Pool.Tests.Window;

/// <summary>A recorded match played again in the real window: every shot matches, and the result panel says so.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-replay-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_match_of_the_ledger_replays_in_the_window_to_its_recorded_tables_and_shows_the_verdict()
    {
        var played = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "11", "--data-dir", data }, null);
        Assert.True(played.ExitCode == 0, played.Stderr);
        string score = played.Stdout.Trim().Split(' ')[^1];
        string shot = Path.Combine(data, "replayed.png");

        // the frame count only bounds the run: it ends by itself a second after the result panel comes up
        var run = GameProcess.Run(new[] { "--replay", "1", "--fixed-step", "--frames", "20000", "--screenshot", shot, "--data-dir", data }, Display.Name);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Matches($@"^replay: final score {score}, (\d+) of \1 shots? matched$", run.Stdout.Trim().Split('\n')[0]);

        // The result panel is up with the replay's verdict in the accent gold under its title, and its Done button.
        var png = ImageFiles.Load(shot)!;
        int gold = 0;
        for (int y = 95; y < 130; y++)
            for (int x = 420; x < 860; x++)
            {
                var c = png.GetPixel(x, y);
                if (c.r > 0.75f && c.g > 0.5f && c.b < 0.45f) gold++;
            }
        Assert.True(gold > 400, $"no verdict under the result panel's title ({gold} gold pixels)");
    }
}
