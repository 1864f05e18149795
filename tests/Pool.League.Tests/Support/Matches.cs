using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.League.Tests;

/// <summary>A match the scripted player played through, and its recording's bytes.</summary>
public sealed record PlayedMatch(int Score, MatchRecording Recording, byte[] Bytes);

/// <summary>
/// Real matches, played headless in this process by the scripted player through the pointer, as the game's
/// --autoplay plays them. The engine's runtime is one per process: one match at a time, and the classes that play
/// them are in a collection that runs alone (<see cref="EngineRuntime"/>).
/// </summary>
public static class Matches
{
    static readonly object runtime = new();

    static readonly Lazy<PlayedMatch> seven = new(() => Play(7, 0, 0));

    /// <summary>A match of seed 7 on rule tier 0 and table look 0: a round's own recording, of another round's seed.</summary>
    public static PlayedMatch Seven => seven.Value;

    public static PlayedMatch Play(int seed, int tier, int tableLook)
    {
        lock (runtime)
        {
            var folder = Directory.CreateTempSubdirectory("baize-league-match-").FullName;
            try { return PlayOnFreshRuntime(seed, tier, tableLook, folder); }
            finally
            {
                Runtime.Reset();
                LaunchSettings.Seed = null;
                LaunchSettings.Table = null;
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }

    static PlayedMatch PlayOnFreshRuntime(int seed, int tier, int tableLook, string dataFolder)
    {
        var recording = ScriptedMatch.Play(seed, dataFolder, new ScriptedMatchOptions { Tier = tier, TableLook = tableLook, MaxFrames = 60_000 });
        Assert.Equal((seed, tier, tableLook), (recording.Seed, recording.Tier, recording.TableLook));
        return new PlayedMatch(recording.FinalScore, recording, RecordingFormat.Write(recording));
    }
}

/// <summary>The test classes that play matches on the engine's runtime in this process: run alone, like the game's own tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRuntime
{
    public const string Name = "engine runtime";
}
