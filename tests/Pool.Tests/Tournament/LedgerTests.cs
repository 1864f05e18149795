using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

public sealed class LedgerTests : TournamentTest
{
    string LedgerFile => Folder.File("tournament.db");

    [Fact]
    public void The_ledger_sits_next_to_the_prefs_and_survives_a_restart()
    {
        Assert.Equal(LedgerFile, Server.LedgerPath);
        Assert.True(Server.LedgerIsPersistent);
        PlayMatch(300);
        TournamentService.ReportFinalScore(40); // practice
        var before = Server.History();

        Restart();
        Assert.Equal(before, Server.History());
        Assert.Equal((1, 300), (Server.Entry().MatchesPlayed, Server.Entry().BestScore));
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void A_match_never_reported_is_marked_abandoned_when_the_service_next_starts_and_never_counts()
    {
        PlayMatch(200);
        var unfinished = StartMatch();
        TournamentService.RandomInt(0, 10);

        Restart();
        var row = Server.History().Single(r => r.Id == unfinished.MatchId);
        Assert.Equal((MatchState.Abandoned, null), (row.State, row.Score));
        Assert.Contains(Log.Lines, l => l.text.Contains("marked abandoned"));
        Assert.Null(Server.CurrentMatch);
        Assert.Equal((1, 200), (Server.Entry().MatchesPlayed, Server.Entry().BestScore));

        // Reporting now is practice, not a late score for the abandoned match.
        TournamentService.ReportFinalScore(900);
        Assert.Equal(MatchState.Abandoned, Server.History().Single(r => r.Id == unfinished.MatchId).State);
        Assert.Equal(200, Server.Entry().BestScore);
    }

    [Fact]
    public void A_started_match_is_on_disk_at_once()
    {
        var info = StartMatch(); // the service stays open: what a crash would leave is the files as they are now
        var copy = Directory.CreateDirectory(Folder.File("crash")).FullName;
        foreach (var f in new[] { "tournament.db", "tournament.db-wal" })
            if (File.Exists(Folder.File(f)))
            {
                using var from = new FileStream(Folder.File(f), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var to = File.Create(Path.Combine(copy, f));
                from.CopyTo(to);
            }
        using var after = new TournamentServer(copy);
        var row = Assert.Single(after.History());
        Assert.Equal((info.MatchId, info.Seed, MatchState.Abandoned), (row.Id, row.Seed, row.State));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("another app's database")]
    public void A_ledger_that_is_not_ours_is_moved_aside_and_a_fresh_one_started(string what)
    {
        Server.Dispose();
        File.Delete(LedgerFile);
        if (what == "garbage")
        {
            var bytes = new byte[5000];
            new Random(11).NextBytes(bytes);
            File.WriteAllBytes(LedgerFile, bytes);
        }
        else
        {
            using var other = new SqliteConnection($"Data Source={LedgerFile};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE matches (id INTEGER PRIMARY KEY, winner TEXT)";
            cmd.ExecuteNonQuery();
        }
        var original = File.ReadAllBytes(LedgerFile);

        Restart();
        var moved = Assert.Single(Directory.GetFiles(Folder.Path, "tournament.db.corrupt-*"));
        Assert.Matches(new Regex(@"tournament\.db\.corrupt-\d{14}$"), moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains(LedgerFile, warning);
        Assert.Contains(moved, warning);

        Assert.True(Server.LedgerIsPersistent);
        Assert.Empty(Server.History());
        PlayMatch(50);
        Restart();
        Assert.Equal(50, Server.Entry().BestScore);
    }
}
