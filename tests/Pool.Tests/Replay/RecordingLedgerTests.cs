using System.Globalization;
using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.Tournament;
using Pool.Tests.League;

namespace Pool.Tests.Replay;

/// <summary>Every reported match keeps its recording in the league's ledger, and a ledger of the version before comes along with its rows.</summary>
public sealed class RecordingLedgerTests : EngineTest
{
    string LedgerFile => Path.Combine(DataFolder, Ledger.FileName);
    readonly LeagueSetup league = new();

    public override void Dispose()
    {
        base.Dispose();
        league.Dispose();
    }

    [Fact]
    public void A_league_match_played_through_and_submitted_keeps_its_recording_beside_its_score()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        var server = league.Service(DataFolder);
        TournamentService.Use(server);
        GameScenes.RegisterAll();
        SceneManager.Register("Lobby", _ => new GameObject("LobbyMarker"));
        var pointer = new ScriptedInput();
        var host = new HeadlessHost(pointer);
        host.Load("Lobby");
        // As the menu's Play starts a league match.
        var gm = Pool.Game.State.GameManager.Instance;
        (gm.tableNumber, gm.offlineMode, gm.roomOwner) = (0, true, true);
        LeagueSteps.LaunchAndWait(host, new Controller());
        var match = LeagueSteps.Enter(host);
        var player = new AutoPlayer(pointer, 3);
        int? reported = null;
        TournamentService.ScoreReported += s => reported = s;
        for (int frame = 0; frame < 60_000 && reported is null; frame++) { player.Tick(); host.Frame(); }
        Assert.NotNull(reported);

        var row = server.History().Single();
        Assert.Equal((match.MatchId, MatchKind.Match, MatchState.Reported, reported), (row.Id, row.Kind, row.State, row.Score));
        var kept = server.RecordingOf(row.Id);
        Assert.NotNull(kept);
        var recording = RecordingFormat.Read(kept, BuildVersion.Current);
        Assert.Equal(reported, recording.FinalScore);
        Assert.Equal(match.Seed, recording.Seed);
        Assert.Equal(int.Parse(match.Rules["table"], CultureInfo.InvariantCulture), recording.TableLook);
        Assert.Equal(player.Shots, recording.Shots.Count);
        Assert.True(recording.Releases.Count >= recording.Shots.Count);
    }

    [Fact]
    public void A_practice_score_reported_by_the_game_keeps_its_recording_too()
    {
        var played = PlayedMatches.Play(PlayedMatches.Seed, DataFolder);
        var row = TournamentService.Server.History().Single();
        Assert.Equal((MatchKind.Practice, played.Score), (row.Kind, row.Score));
        Assert.Equal(played.Bytes, TournamentService.Server.RecordingOf(row.Id));
        // Switch user forgets the recordings with the matches.
        TournamentService.Forget();
        Assert.Null(TournamentService.Server.RecordingOf(row.Id));
        Assert.Empty(TournamentService.Server.History());
    }

    /// <summary>The ledger as the version before this one made it: version 1, no recordings.</summary>
    const string VersionOneSchema =
        "CREATE TABLE IF NOT EXISTS matches (" +
        "id INTEGER PRIMARY KEY AUTOINCREMENT, " +
        "kind TEXT NOT NULL CHECK (kind IN ('match', 'practice')), " +
        "began TEXT NOT NULL, " +
        "rules TEXT NOT NULL, " +
        "seed INTEGER NOT NULL, " +
        "score INTEGER, " +
        "reported TEXT, " +
        "state TEXT NOT NULL CHECK (state IN ('running', 'reported', 'abandoned')));" +
        "CREATE INDEX IF NOT EXISTS matches_by_kind_state ON matches(kind, state);" +
        "PRAGMA application_id = 1111649383;PRAGMA user_version = 1;" +
        "INSERT INTO matches(kind, began, rules, seed, score, reported, state) VALUES " +
        "('match', '2025-03-01T10:00:00.0000000Z', 'table=0', 11, 420, '2025-03-01T10:02:10.0000000Z', 'reported'), " +
        "('practice', '2025-03-01T11:00:00.0000000Z', 'table=1', 12, 95, '2025-03-01T11:00:00.0000000Z', 'reported'), " +
        "('match', '2025-03-02T09:00:00.0000000Z', 'table=1', 13, NULL, NULL, 'abandoned'), " +
        "('match', '2025-03-03T08:00:00.0000000Z', 'table=2', 14, NULL, NULL, 'running');";

    static object? Scalar(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void A_ledger_of_the_version_before_opens_with_its_rows_and_keeps_recordings_from_then_on()
    {
        var seven = PlayedMatches.Seven; // played first: a match runs on a runtime of its own
        Application.persistentDataPath = DataFolder;
        Assert.Equal(Ledger.ApplicationId, 1111649383);
        using (var c = new SqliteConnection($"Data Source={LedgerFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = VersionOneSchema;
            cmd.ExecuteNonQuery();
        }
        var log = new Prefs.LogCapture();
        SceneManager.Register(Controller.MatchScene, _ => new GameObject("MatchMarker"));
        SceneManager.Register(Controller.MenuScene, _ => new GameObject("MenuMarker"));
        LoadScene("Lobby", _ => new GameObject("LobbyMarker"));
        var server = league.Service(DataFolder);
        TournamentService.Use(server);

        Assert.Empty(Directory.GetFiles(DataFolder, "*.corrupt-*")); // not moved aside
        var rows = server.History();
        Assert.Equal(new (long, MatchKind, int?, MatchState)[]
        {
            (1, MatchKind.Match, 420, MatchState.Reported),
            (2, MatchKind.Practice, 95, MatchState.Reported),
            (3, MatchKind.Match, null, MatchState.Abandoned),
            (4, MatchKind.Match, null, MatchState.Abandoned), // running when the old game closed: settled as before
        }, rows.Select(r => (r.Id, r.Kind, r.Score, r.State)));
        Assert.Equal(new[] { 11, 12, 13, 14 }, rows.Select(r => r.Seed));
        Assert.Equal((long)Ledger.SchemaVersion, Scalar(LedgerFile, "PRAGMA user_version"));
        Assert.Equal(0L, Scalar(LedgerFile, "SELECT count(*) FROM recordings"));
        Assert.Null(server.RecordingOf(1)); // played before recordings were kept
        Assert.Empty(log.Warnings);

        // From now on a match keeps its recording; the old rows are still there beside it.
        LeagueSteps.LaunchAndWait(Host, new Controller());
        var id = LeagueSteps.Enter(Host).MatchId;
        TournamentService.ReportFinalScore(seven.Score, seven.Bytes);
        Assert.Equal(seven.Bytes, server.RecordingOf(id));
        var submitted = server.SubmissionOf(id)!; // the league's outbox came with the upgrade
        Assert.Equal(seven.Score, submitted.Claimed);
        Assert.Equal(seven.Bytes, submitted.Recording);
        Assert.Equal(5, server.History().Count);
        Assert.Equal((2, Math.Max(420, seven.Score)), (server.Entry().MatchesPlayed, server.Entry().BestScore));

        // Opened again, nothing more to bring up: same rows, same recording.
        server.Dispose();
        server = league.Service(DataFolder);
        TournamentService.Use(server);
        Assert.Equal(5, server.History().Count);
        Assert.Equal(seven.Bytes, server.RecordingOf(id));
        log.Dispose();
    }
}
