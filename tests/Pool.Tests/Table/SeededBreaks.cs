using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Tests.Table;

/// <summary>
/// The same full-power straight break, played on the real match scene of a seed (a practice match with --seed), and
/// what the tables it leaves have in common.
/// </summary>
public static class SeededBreaks
{
    const float Width = 2 * TableGeometry.BallRadius;

    /// <summary>The table the break of <paramref name="seed"/> leaves, on a fresh runtime in <paramref name="folder"/>.</summary>
    public static IReadOnlyList<BallAtRest> Play(int seed, string folder, float frameTime = 1f / 60f)
    {
        var previous = LaunchSettings.Seed;
        try
        {
            Runtime.Reset();
            Application.persistentDataPath = folder;
            PlayerPrefs.Use(new MemoryPrefsStore());
            LaunchSettings.Seed = seed;
            var host = new HeadlessHost(frameTime);
            var strike = new ScriptedBreak();
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(GameScene.Name);
            host.Load(GameScene.Name);
            for (int frame = 0; frame < 20_000 && strike.Table is null; frame++)
            {
                strike.Tick();
                host.Frame();
            }
            return strike.Table ?? throw new InvalidOperationException($"the break of seed {seed} never came to rest");
        }
        finally
        {
            LaunchSettings.Seed = previous;
            Runtime.Reset();
        }
    }

    /// <summary>Some ball ends more than a ball's width from where it ends in the other table (or is down in one and not the other).</summary>
    public static bool Differ(IReadOnlyList<BallAtRest> a, IReadOnlyList<BallAtRest> b) =>
        a.Zip(b).Any(p => p.First.Potted != p.Second.Potted || (!p.First.Potted && Vector2.Distance(p.First.At, p.Second.At) > Width));

    /// <summary>Pairs of balls in play that stand in mirror spots about the table's long axis, within <paramref name="within"/> ball widths.</summary>
    public static int MirroredPairs(IReadOnlyList<BallAtRest> table, float within = 0.05f)
    {
        float axis = TableGeometry.CentreSpot.Y;
        var up = table.Where(b => !b.Potted).ToArray();
        int pairs = 0;
        for (int i = 0; i < up.Length; i++)
            for (int k = i + 1; k < up.Length; k++)
                if (Vector2.Distance(up[i].At, new Vector2(up[k].At.X, 2 * axis - up[k].At.Y)) < within * Width) pairs++;
        return pairs;
    }

    /// <summary>The table as bits, for comparing two tables exactly.</summary>
    public static string Bits(IReadOnlyList<BallAtRest> table) => string.Join(" ", table.Select(b => b.Potted
        ? $"{b.Number}:down"
        : $"{b.Number}:{BitConverter.SingleToInt32Bits(b.At.X):x8},{BitConverter.SingleToInt32Bits(b.At.Y):x8}"));
}
