using Pool.Game;
using Pool.Game.State;
using Pool.Game.Tournament;
using Pool.Tests.League;

namespace Pool.Tests.Tournament;

public sealed class MatchRulesTests : TournamentTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_league_match_plays_the_seed_table_look_and_tier_of_its_entry_whatever_the_command_line_fixed(int tier)
    {
        LaunchSettings.Table = 1;   // --table and --seed are for practice
        LaunchSettings.Seed = 5;
        TournamentServer.PreferredTier = tier;

        var info = StartMatch();

        Assert.Equal(TestLeague.RoundIdOf(tier), info.Entry!.RoundId);
        Assert.Equal((tier, League.SeedOf(tier)), (info.Tier, info.Seed));
        Assert.Equal((tier % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(info.Rules, r => r.Key == "table").Value);
        Assert.Equal(info.Rules, TournamentService.GetMatchRules());
        Assert.Equal(info.Seed, Server.MatchSeed);
        Assert.Equal(tier, GameManager.Instance.tableNumber); // the game's delegate plays the match on the round's tier
        var row = Assert.Single(Server.History());
        Assert.Equal(($"table={tier % 3}", info.Seed), (row.Rules, row.Seed));
    }

    [Fact]
    public void A_league_match_is_racked_by_its_entrys_seed_and_practice_by_a_fresh_one_each_match()
    {
        LaunchSettings.Seed = null;
        var info = StartMatch();
        Assert.Equal(League.SeedOf(0), Server.NewTableSeed()); // however often the scene is built
        Assert.Equal(League.SeedOf(0), Server.NewTableSeed());
        Assert.Equal(info.Seed, Server.MatchSeed);
        TournamentService.ReportFinalScore(1, SomeRecording);
        Host.Frame();
        Click("Back");

        // outside a league match: a practice match's seed holds until the next practice match is racked
        int first = Server.NewTableSeed();
        Assert.Equal(first, Server.MatchSeed);
        TournamentService.ReportFinalScore(2);
        Assert.Equal(first, Server.History()[^1].Seed);
        int second = Server.NewTableSeed();
        Assert.NotEqual(first, second);
        Assert.Equal(second, Server.MatchSeed);

        LaunchSettings.Seed = 77; // --seed 77: every practice match of the run on its rack
        Assert.Equal((77, 77), (Server.NewTableSeed(), Server.NewTableSeed()));
    }

    [Theory]
    [InlineData(3, null, "0,1,2,0,1")]
    [InlineData(2, null, "0,1,0,1,0")]
    [InlineData(1, null, "0,0,0,0,0")]
    [InlineData(3, 2, "2,2,2,2,2")]
    public void Practice_cycles_through_the_looks_by_league_matches_played_unless_the_command_line_fixes_it(int looks, int? fixedTable, string expected)
    {
        Server.TableLookCount = looks;
        LaunchSettings.Table = fixedTable;
        var tables = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            tables.Add(TournamentService.GetMatchRules()["table"]); // what a practice match gets now
            PlayMatch(100);
        }
        Assert.Equal(expected, string.Join(",", tables));
    }

    [Fact]
    public void A_match_left_unreported_does_not_move_the_practice_cycle_on()
    {
        StartMatch();
        Restart();
        Assert.Equal("0", TournamentService.GetMatchRules()["table"]);
    }
}
