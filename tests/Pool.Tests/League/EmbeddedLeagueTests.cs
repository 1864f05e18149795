using System.Text.RegularExpressions;
using Pool.Game.Tournament;
using Pool.Tests.Prefs;

namespace Pool.Tests.League;

/// <summary>
/// The game as it is shipped, headless, playing in a league: the one it hosts itself (the league server in the
/// game's process, checking matches in workers of the game's own executable), or the one the command line or
/// BAIZE_LEAGUE names.
/// </summary>
public sealed class EmbeddedLeagueTests : IDisposable
{
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    static readonly Regex Verified = new(@"^league: verified (\d+), rank (\d+) of (\d+) in round (\d+)$", RegexOptions.Multiline);

    static GameRun Play(string dataDir, int seed, string? league = null, IReadOnlyDictionary<string, string>? environment = null, int tier = 0, TimeSpan? patience = null)
    {
        var args = new List<string> { "--headless", "--autoplay", "--round", tier.ToString(), "--seed", seed.ToString(), "--data-dir", dataDir };
        if (league is not null) args.AddRange(new[] { "--league", league });
        return GameProcess.Run(args, display: null, patience ?? TimeSpan.FromMinutes(4), environment);
    }

    [Fact]
    public void A_scripted_match_is_entered_played_handed_in_verified_and_ranked_by_the_league_the_game_hosts()
    {
        var first = Play(data.Path, seed: 3);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        int score = int.Parse(Regex.Match(first.Stdout, @"^final score: (\d+)$", RegexOptions.Multiline).Groups[1].Value);
        var verdict = Verified.Match(first.Stdout);
        Assert.True(verdict.Success, first.Stdout);
        Assert.Equal((score, 1, 1), (int.Parse(verdict.Groups[1].Value), int.Parse(verdict.Groups[2].Value), int.Parse(verdict.Groups[3].Value)));
        Assert.True(File.Exists(Path.Combine(data.Path, "league.db")), "the league keeps its file in the game's data folder");

        // The next run is the same player in the same league (its file, the prefs' account): the round was handed in,
        // so it is not played again, and the run says so.
        var second = Play(data.Path, seed: 11);
        Assert.True(second.ExitCode == 5, second.Stdout + second.Stderr);
        Assert.Contains($"league: played already: You have played round {verdict.Groups[4].Value} today: your verified score there is the one that counts.", second.Stdout);
        Assert.DoesNotMatch(@"(?m)^final score:", second.Stdout);

        // Another tier's round is one of its own: a second match, a second verdict, ranked in that round.
        var third = Play(data.Path, seed: 11, tier: 1);
        Assert.True(third.ExitCode == 0, third.Stdout + third.Stderr);
        var again = Verified.Match(third.Stdout);
        Assert.True(again.Success, third.Stdout);
        Assert.Equal(("1", "1"), (again.Groups[2].Value, again.Groups[3].Value));
        Assert.NotEqual(verdict.Groups[4].Value, again.Groups[4].Value);

        using var ledger = new Ledger(data.Path);
        var kept = ledger.League.All();
        Assert.Equal(new[] { LeagueState.Verified, LeagueState.Verified }, kept.Select(s => s.State));
        Assert.Equal(score, kept[0].VerifiedScore);
        Assert.Equal(2, kept.Select(s => s.IdempotencyKey).Distinct().Count());
        string secret;
        using (var prefs = Pool.Engine.SqlitePrefsStore.Open(Pool.Engine.DataPaths.PrefsFile(data.Path)))
            secret = prefs.GetString(Pool.Game.League.LeagueAccount.SecretKey);
        Assert.Equal(43, secret.Length);
        Assert.DoesNotContain(secret, File.ReadAllText(Pool.Engine.DataPaths.LogFile(data.Path)));
        Assert.DoesNotContain(secret, first.Stdout + first.Stderr + second.Stdout + second.Stderr + third.Stdout + third.Stderr);
    }

    [Theory]
    [InlineData(3)] // one past the last of the league's three tiers
    [InlineData(5)]
    public void A_round_of_a_tier_the_league_does_not_have_ends_the_run_at_once_with_the_leagues_reason(int tier)
    {
        var run = Play(data.Path, seed: 3, tier: tier, patience: TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 3, run.Stdout + run.Stderr);
        Assert.Contains($"league: no verdict: The league has no round of tier {tier} today.", run.Stdout);
        Assert.DoesNotMatch(@"(?m)^final score:", run.Stdout);
    }

    [Fact]
    public void The_command_line_names_the_league_over_the_environment_and_an_unreachable_one_is_said_with_what_was_tried()
    {
        using var league = new TestLeague();
        league.Start();
        var named = Play(data.Path, seed: 3, league.BaseAddress.ToString(), new Dictionary<string, string> { ["BAIZE_LEAGUE"] = "http://127.0.0.1:9" });
        Assert.True(named.ExitCode == 0, named.Stdout + named.Stderr);
        Assert.Matches(Verified, named.Stdout);
        Assert.Single(league.Submissions);
        Assert.False(File.Exists(Path.Combine(data.Path, "league.db")), "a league named elsewhere: none hosted here");

        // The environment alone, when the command line names none (another tier's round: the first one is played).
        var fromEnvironment = Play(data.Path, seed: 5, environment: new Dictionary<string, string> { ["BAIZE_LEAGUE"] = league.BaseAddress.ToString() }, tier: 1);
        Assert.True(fromEnvironment.ExitCode == 0, fromEnvironment.Stdout + fromEnvironment.Stderr);
        Assert.Equal(2, league.Submissions.Count);

        league.Stop();
        var unreachable = Play(data.Path, seed: 5, league.BaseAddress.ToString());
        Assert.Equal(3, unreachable.ExitCode);
        Assert.Contains($"league: no verdict: League unreachable: POST {league.BaseAddress}v1/players: ", unreachable.Stdout);

        var bad = GameProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", data.Path }, display: null,
            environment: new Dictionary<string, string> { ["BAIZE_LEAGUE"] = "ftp://example" });
        Assert.Equal(Pool.Program.UsageError, bad.ExitCode);
        Assert.Contains("BAIZE_LEAGUE needs the league's address", bad.Stderr);
    }
}
