using Pool.Engine;
using Pool.Game.League;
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

    /// <summary>The match of <paramref name="entry"/> played as <paramref name="player"/>: a league match of the game, recorded as the game records it.</summary>
    public static PlayedMatch Play(EntryInfo entry, string player)
    {
        lock (runtime)
        {
            var folder = Directory.CreateTempSubdirectory("baize-league-match-").FullName;
            try
            {
                var recording = ScriptedMatch.Play(entry.Seed, folder, new ScriptedMatchOptions
                {
                    Tier = entry.Tier, TableLook = entry.TableLook, Entry = entry, Player = player, MaxFrames = 60_000,
                });
                Assert.Equal((entry.EntryId, player, entry.Seed), (recording.Entry, recording.Player, recording.Seed));
                return new PlayedMatch(recording.FinalScore, recording, RecordingFormat.Write(recording));
            }
            finally
            {
                Runtime.Reset();
                LaunchSettings.Seed = null;
                LaunchSettings.Table = null;
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// <paramref name="match"/> played again with the same strikes on <paramref name="entry"/> as <paramref name="player"/>
    /// (the entry is of the same round rules): the same match, recorded as that player's on that entry. A replay costs a
    /// fraction of a played match, so many entries get their genuine recordings this way.
    /// </summary>
    public static PlayedMatch As(PlayedMatch match, EntryInfo entry, string player)
    {
        Assert.Equal((match.Recording.Seed, match.Recording.Tier, match.Recording.TableLook), (entry.Seed, entry.Tier, entry.TableLook));
        lock (runtime)
        {
            var recorded = HeadlessReplay.Run(match.Recording with { Entry = entry.EntryId, Player = player }).Recorded
                ?? throw new InvalidOperationException("the replay recorded nothing");
            Assert.Equal(match.Score, recorded.FinalScore);
            return new PlayedMatch(recorded.FinalScore, recorded, RecordingFormat.Write(recorded));
        }
    }

    /// <summary>A recording that is only a header (no shot) for <paramref name="entry"/> and <paramref name="player"/>: the door lets it in, a worker rejects it.</summary>
    public static byte[] HeaderOnly(EntryInfo entry, string player, int claim = 0) =>
        RecordingFormat.Write(new MatchRecording(BuildVersion.Current, entry.Seed, entry.Tier, entry.TableLook, [], [], claim, MatchEnd.TimeUp)
        {
            Entry = entry.EntryId, Player = player, EndStep = 1,
        });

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
