/*
 * Checks two places where a bad setting is turned down with an ArgumentException: BuildAsync,
 * given options made in code, and Program.Parse, given --board-deviation.
 */
namespace Pool.League.Tests;

/// <summary>Settings a server cannot run with are refused before it opens its database.</summary>
public sealed class LeagueOptionsTests
{
    /// <summary>
    /// Each row changes one setting from the defaults, so the refusal is down to that setting. NaN
    /// has its own row because it compares false with every number and would slip past a plain
    /// "less than zero" check.
    /// </summary>
    public static TheoryData<string, LeagueOptions> Refused => new()
    {
        { "no registrations at all", new LeagueOptions { RegistrationsPerWindow = 0 } },
        { "a Retry-After of nothing", new LeagueOptions { FaultRetryAfter = TimeSpan.Zero } },
        { "headers too small for a token", new LeagueOptions { MaxRequestHeaders = 100 } },
        { "headers past what Kestrel is given", new LeagueOptions { MaxRequestHeaders = 2 * 1024 * 1024 } },
        { "a rating window below nothing", new LeagueOptions { HeadToHeadRatingWindow = -1 } },
        { "a rating window of no number", new LeagueOptions { HeadToHeadRatingWindow = double.NaN } },
        { "a wait for any rating before it began", new LeagueOptions { HeadToHeadAnyRatingAfter = TimeSpan.FromSeconds(-1) } },
        { "a board nobody's deviation is under", new LeagueOptions { RatingBoardDeviation = 0 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_setting_out_of_range_is_refused(string what, LeagueOptions options)
    {
        // The path is only composed here, not created, so a folder found there afterwards was made
        // by BuildAsync.
        var folder = Path.Combine(Path.GetTempPath(), "baize-league-refused-" + Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => LeagueServer.BuildAsync(options with { DataFolder = folder }));
        Assert.False(Directory.Exists(folder), what + ": the database was opened all the same");
    }

    /// <summary>
    /// Null means refused. 350 is the highest value taken and 351 the first beyond it; 1e2 is a
    /// number, but not written as plain digits.
    /// </summary>
    [Theory]
    [InlineData("120", 120.0)]
    [InlineData("350", 350.0)]
    [InlineData("0", null)]
    [InlineData("351", null)]
    [InlineData("1e2", null)]
    public void The_board_deviation_on_the_command_line_is_a_whole_number_up_to_a_new_players(string value, double? taken)
    {
        if (taken is { } t) Assert.Equal(t, Program.Parse(["--board-deviation", value])!.RatingBoardDeviation);
        else Assert.Throws<ArgumentException>(() => Program.Parse(["--board-deviation", value]));
    }
}
