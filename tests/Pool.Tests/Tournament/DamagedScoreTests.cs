using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

/// <summary>Rows of the ledger whose score is not a whole number (written by another program, or damaged).</summary>
public sealed class DamagedScoreTests : TournamentTest
{
    void Insert(string kind, object? score)
    {
        using var db = LocalDatabase.Open(Path.Combine(Folder.Path, Ledger.FileName), Ledger.Schema);
        db.Execute("INSERT INTO matches(kind, began, rules, seed, score, reported, state) VALUES ($kind, '2031-01-01T10:00:00.0000000Z', 'table=0', 1, $score, '2031-01-01T10:05:00.0000000Z', 'reported')",
            ("$kind", kind), ("$score", score));
    }

    [Theory]
    [InlineData("lots")]
    [InlineData("")]
    [InlineData("12x")] // SQLite ranks any text above every number in max()
    [InlineData(12.5)]
    [InlineData(new byte[] { 1, 2 })]
    public void The_best_scores_read_whole_numbers_only_and_say_once_that_a_row_is_damaged(object damaged)
    {
        PlayMatch(420);
        PlayMatch(380);
        Insert("match", damaged);
        Insert("practice", 70);
        Insert("practice", damaged);

        var entry = Server.Entry();
        Assert.Equal(((int?)420, (int?)70), (entry.BestScore, entry.PracticeBest));
        Server.Entry();
        Restart(); // a new run says it again, once
        Assert.Equal(420, Server.Entry().BestScore);
        Server.Entry();

        var said = Log.Warnings.Where(w => w.Contains("not a whole number")).ToArray();
        Assert.Equal(2, said.Length);
        Assert.All(said, w => Assert.Contains("2 rows", w));
    }
}
