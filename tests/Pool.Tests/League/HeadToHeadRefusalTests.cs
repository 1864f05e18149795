using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Replay;
using Pool.Game.Screens;
using Pool.Game.Tournament;
using Pool.Tests.Menu;

namespace Pool.Tests.League;

/// <summary>Head to head on a league that cannot take this game: it says why on the matching screen and never queues.</summary>
public sealed class HeadToHeadRefusalTests : MenuTest
{
    public override void Dispose()
    {
        TournamentService.League = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("another build")]
    [InlineData("out of reach")]
    public void A_league_of_another_build_or_out_of_reach_ends_the_search_before_it_begins_with_the_reason(string league)
    {
        string expected;
        if (league == "another build")
        {
            League.League.GameVersion = "0.9.0+elsewhere";
            expected = $"The league plays version 0.9.0+elsewhere and this game is {BuildVersion.Current}: its matches would not count there. Update the game to play in the league.";
        }
        else
        {
            League.League.Stop();
            expected = "League unreachable: ";
        }
        TournamentService.League = League.Client;
        LoadMenu();
        Host.Frames(3);
        Shown("HeadToHead").GetComponent<Button>()!.Press();
        HeadToHeadMatching? matching = null;
        LeagueSteps.WaitFor(Host, () => (matching = GameObject.FindObjectOfType<HeadToHeadMatching>()) is { refusedMessage.activeInHierarchy: true },
            "the matching screen to say why");
        var game = matching!.Game!;

        Assert.Equal(HeadToHeadPhase.Refused, game.Phase);
        Assert.StartsWith(expected, matching.refusedText!.text);
        Assert.Equal(game.Problem, matching.refusedText.text);
        Assert.Null(HeadToHead.Current);
        Host.Frames(30);
        Assert.DoesNotContain(League.League.Requests, r => r.Path.StartsWith("/v1/h2h", StringComparison.Ordinal));
    }
}
