using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.Tests.Menu;

namespace Pool.Tests.Tournament;

/// <summary>Switch user forgets the league too: the next player starts with no matches, no best and nothing waiting.</summary>
public sealed class ForgetLeagueTests : MenuTest
{
    [Fact]
    public void Switch_user_empties_the_ledger_and_the_outbox_and_says_so()
    {
        using (var db = LocalDatabase.Open(Path.Combine(DataFolder, Ledger.FileName), Ledger.Schema))
            db.Execute("INSERT INTO matches(kind, began, rules, seed, score, reported, state) VALUES ('match', '2031-01-01T10:00:00.0000000Z', 'table=0', 1, 900, '2031-01-01T10:05:00.0000000Z', 'reported')");
        string outbox = Path.Combine(DataFolder, LedgerOutbox.FileName);
        File.WriteAllText(outbox, """{"op":"practice","match":0,"score":33,"at":"2031-01-02T03:04:05.0000000Z","rules":"table=0","seed":4}""" + "\n");
        Assert.Equal(900, Server.Entry().BestScore);

        LoadMenu();
        Click("SwitchUser");
        Assert.Contains("league matches", Shown("SwitchUserDialog").GetComponentsInChildren<Text>().Single(t => t.name == "Body").text);
        Click("ConfirmButton");
        Host.Frame();

        Assert.Equal(LoginSplashScene.Name, ActiveScene);
        Assert.False(File.Exists(outbox));
        var entry = Server.Entry();
        Assert.Equal((0, (int?)null, 0), (entry.MatchesPlayed, entry.BestScore, entry.PracticeCount));
        using var next = new TournamentServer(DataFolder); // the next run: nothing comes back
        Assert.Empty(next.History());
    }
}
