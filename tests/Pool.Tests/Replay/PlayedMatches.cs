using System.Globalization;
using System.Text;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Tests.Replay;

/// <summary>A match the scripted player played through: its score, its recording, and every contact of its balls in order.</summary>
public sealed record PlayedMatch(int Score, MatchRecording Recording, byte[] Bytes, string Contacts, int ContactCount);

/// <summary>Real matches played headless by the scripted player through the pointer, as the executable's --autoplay plays them.</summary>
public static class PlayedMatches
{
    /// <summary>The seed of the match the recording tests work on: ten shots, a few pots, three misses.</summary>
    public const int Seed = 7;

    static readonly Lazy<PlayedMatch> seven = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("baize-played-").FullName;
        try { return Play(Seed, folder); }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    });

    /// <summary>The match of <see cref="Seed"/>, played once for all the tests that only read it.</summary>
    public static PlayedMatch Seven => seven.Value;

    /// <summary>One league account for the games a test starts and the matches it plays here, so their recordings are one player's.</summary>
    public static readonly Pool.Game.League.LeagueAccount Account = Pool.Game.League.LeagueAccount.Create();

    /// <summary>Gives a game's data folder <see cref="Account"/> before the game first opens it.</summary>
    public static void ShareAccount(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var prefs = Pool.Engine.SqlitePrefsStore.Open(Path.Combine(dataFolder, "prefs.db"));
        prefs.SetString(Pool.Game.League.LeagueAccount.PlayerIdKey, Account.PlayerId);
        prefs.SetString(Pool.Game.League.LeagueAccount.SecretKey, Account.Secret);
    }

    static readonly Lazy<PlayedMatch> sevenOfAccount = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("baize-played-").FullName;
        try { return Play(Seed, folder, Account.PlayerId); }
        finally
        {
            Runtime.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    });

    /// <summary>The match of <see cref="Seed"/> played as <see cref="Account"/>, as a game with that account records it.</summary>
    public static PlayedMatch SevenOfAccount => sevenOfAccount.Value;

    /// <summary>Plays a practice match on a fresh runtime with its league in <paramref name="dataFolder"/>, every ball's contacts logged.</summary>
    public static PlayedMatch Play(int seed, string dataFolder, string? player = null)
    {
        var contacts = new StringBuilder();
        int count = 0;
        var recording = ScriptedMatch.Play(seed, dataFolder, new ScriptedMatchOptions
        {
            MaxFrames = 60_000,
            Player = player,
            Loaded = _ =>
            {
                foreach (var ball in GameManager.Instance.balls!)
                    ball.AddComponent<ContactLog>(l => l.write = line => { contacts.AppendLine(line); count++; });
            },
        });
        return new PlayedMatch(recording.FinalScore, recording, RecordingFormat.Write(recording), contacts.ToString(), count);
    }

    /// <summary>Writes every contact a ball takes part in, with the match step, in the order they are delivered.</summary>
    sealed class ContactLog : Behaviour
    {
        public Action<string>? write;

        void Say(string what, string other) =>
            write?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{MatchSteps.Step} {what} {gameObject.name} {other}"));

        protected internal override void OnCollisionEnter(Collision c) => Say("enter", c.gameObject.name);
        protected internal override void OnCollisionExit(Collision c) => Say("exit", c.gameObject.name);
        protected internal override void OnTriggerEnter(Collider c) => Say("trigger", c.gameObject.name);
        protected internal override void OnTriggerExit(Collider c) => Say("leave", c.gameObject.name);
    }

    /// <summary>The recording with one shot changed by <paramref name="change"/> (a hand-edit with a sound checksum).</summary>
    public static MatchRecording WithShot(MatchRecording r, int index, Func<RecordedShot, RecordedShot> change)
    {
        var shots = r.Shots.ToArray();
        shots[index] = change(shots[index]);
        return r with { Shots = shots };
    }
}
