using Pool.Game;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

public sealed class MatchRulesTests : TournamentTest
{
    [Theory]
    [InlineData(3, null, "0,1,2,0,1")]
    [InlineData(2, null, "0,1,0,1,0")]
    [InlineData(1, null, "0,0,0,0,0")]
    [InlineData(3, 2, "2,2,2,2,2")]
    public void Table_cycles_through_the_looks_by_matches_played_unless_the_command_line_fixes_it(int looks, int? fixedTable, string expected)
    {
        Server.TableLookCount = looks;
        LaunchSettings.Table = fixedTable;
        var tables = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var practice = TournamentService.GetMatchRules();   // what the next match will get
            var info = StartMatch();
            Assert.Equal(practice, info.Rules);
            Assert.Equal(info.Rules, TournamentService.GetMatchRules());
            tables.Add(Assert.Single(info.Rules, r => r.Key == "table").Value);
            TournamentService.ReportFinalScore(100);
            Host.Frame();
            Click("Back");
        }
        Assert.Equal(expected, string.Join(",", tables));
        Assert.Equal(tables.Select(t => $"table={t}"), Server.History().Select(r => r.Rules));
    }

    [Fact]
    public void A_match_left_unreported_does_not_move_the_cycle_on()
    {
        StartMatch();
        Restart();
        Assert.Equal("0", TournamentService.GetMatchRules()["table"]);
    }
}
