namespace Pool.League.Tests;

/// <summary>Settings a server cannot run with are refused before it opens its database.</summary>
public sealed class LeagueOptionsTests
{
    public static TheoryData<string, LeagueOptions> Refused => new()
    {
        { "no registrations at all", new LeagueOptions { RegistrationsPerWindow = 0 } },
        { "a Retry-After of nothing", new LeagueOptions { FaultRetryAfter = TimeSpan.Zero } },
        { "headers too small for a token", new LeagueOptions { MaxRequestHeaders = 100 } },
        { "headers past what Kestrel is given", new LeagueOptions { MaxRequestHeaders = 2 * 1024 * 1024 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_setting_out_of_range_is_refused(string what, LeagueOptions options)
    {
        var folder = Path.Combine(Path.GetTempPath(), "baize-league-refused-" + Guid.NewGuid().ToString("N"));
        await Assert.ThrowsAsync<ArgumentException>(() => LeagueServer.BuildAsync(options with { DataFolder = folder }));
        Assert.False(Directory.Exists(folder), what + ": the database was opened all the same");
    }
}
