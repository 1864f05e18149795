using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Tournament;
using Xunit.Abstractions;

namespace Pool.Tests.Autoplay;

/// <summary>Whole matches played by the scripted player through pointer input, one after another.</summary>
public sealed class SoakTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>Plays one practice match with the scripted player; returns the score it reported.</summary>
    int? PlayMatch(int seed, out int shots)
    {
        Runtime.Reset();
        Application.persistentDataPath = DataFolder;
        PlayerPrefs.Use(new MemoryPrefsStore());
        var pointer = new ScriptedInput();
        var host = new HeadlessHost(pointer, 1f / 30f);
        var player = new AutoPlayer(pointer, seed);
        Pool.Game.LaunchSettings.Seed = seed; // the rack too: a seed's match is the same every run
        int? reported = null;
        void OnScore(int s) => reported = s;
        TournamentService.ScoreReported += OnScore;
        try
        {
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(GameScene.Name);
            host.Load(GameScene.Name);
            for (int frame = 0; frame < 20_000 && reported is null; frame++)
            {
                player.Tick();
                host.Frame();
            }
        }
        finally
        {
            TournamentService.ScoreReported -= OnScore;
            Pool.Game.LaunchSettings.Seed = null;
        }
        shots = player.Shots;
        return reported;
    }

    [Fact]
    public void Fifty_matches_in_a_row_each_end_with_a_reported_score_and_memory_stays_flat()
    {
        int matches = int.TryParse(Environment.GetEnvironmentVariable("POOL_SOAK_MATCHES"), out int n) ? n : 50;
        long afterFirst = 0;
        var scores = new List<int>();
        int shotsTotal = 0;
        for (int i = 0; i < matches; i++)
        {
            var score = PlayMatch(1000 + i, out int shots);
            Assert.True(score is not null, $"match {i} (seed {1000 + i}) never reported a score");
            scores.Add(score!.Value);
            shotsTotal += shots;
            if (i == 0) afterFirst = GC.GetTotalMemory(forceFullCollection: true);
        }
        Runtime.Reset();
        long afterLast = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"{matches} matches, {shotsTotal} shots; scores min {scores.Min()} mean {scores.Average():0} max {scores.Max()}; " +
            $"managed memory after the first {afterFirst / 1024} KiB, after the last {afterLast / 1024} KiB");
        Assert.True(afterLast <= afterFirst * 1.10, $"memory grew from {afterFirst} to {afterLast} bytes");
    }
}
