/*
 * Checks how CommandLine.Parse turns arguments into options and which values it refuses with an
 * ArgumentException. Paths are tried against a temporary folder that is made for each test case
 * and deleted afterwards. The league address is settled in a second step, LeagueFrom, which takes
 * the environment's value as a parameter, so the tests need not change the real environment.
 */
namespace Pool.Tests.Window;

/// <summary>The executable's flags as parsed, without starting the game.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so cases do not see each other's
    /// files.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("pool-cl-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The sizes sit just outside the limits: 319x240 fails by its width alone and 320x239 by its
    /// height alone, while 320x240 and 7680x4320 are accepted further down. A flag that takes no
    /// value, such as --headless, must refuse one.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " \t ")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir=  ")]
    [InlineData("--size", "319x240")]
    [InlineData("--size", "320x239")]
    [InlineData("--size", "7681x4320")]
    [InlineData("--size=7680x4321")]
    [InlineData("--size", "16384x16384")]
    [InlineData("--screenshot", "")]
    [InlineData("--headless=yes")]
    [InlineData("--frames=")]
    [InlineData("--msaa", "3")]
    [InlineData("--msaa=16")]
    [InlineData("--msaa", "-4")]
    [InlineData("--msaa", "4x")]
    [InlineData("--league", "ftp://league.example")]
    [InlineData("--league", "league.example:5080")]
    [InlineData("--league=http://")]
    [InlineData("--league", "http://user:pw@league.example/")]
    [InlineData("--round", "-1")]
    [InlineData("--round", "0")] // without --autoplay
    [InlineData("--autoplay", "--round", "0", "--scene", "GameScene")]
    public void Bad_values_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));

    [Fact]
    public void Every_flag_with_a_value_takes_it_after_an_equals_sign_as_well()
    {
        var shot = Path.Combine(folder, "a.png");
        // The seed of -4 shows that a value may begin with a minus sign without being taken for
        // another flag.
        var spaced = CommandLine.Parse(new[] { "--scene", "Menu", "--data-dir", folder, "--frames", "9", "--screenshot", shot,
            "--seed", "-4", "--table", "2", "--size", "7680x4320" });
        var joined = CommandLine.Parse(new[] { "--scene=Menu", $"--data-dir={folder}", "--frames=9", $"--screenshot={shot}",
            "--seed=-4", "--table=2", "--size=7680x4320" });
        foreach (var o in new[] { spaced, joined })
            Assert.Equal(("Menu", folder, 9, shot, (int?)-4, (int?)2, 7680, 4320),
                (o.Scene, o.DataDir, o.Frames, o.Screenshot, o.Seed, o.Table, o.Width, o.Height));
        Assert.Equal("a=b", CommandLine.Parse(new[] { "--scene=a=b" }).Scene); // only the first '=' splits
        Assert.Equal((320, 240), (CommandLine.Parse(new[] { "--size", "320x240" }) is var s ? (s.Width, s.Height) : default));
        // Null means the flag was not given, which differs from an explicit 0.
        Assert.Equal(new int?[] { null, 0, 2, 4, 8 },
            new[] { new string[0], new[] { "--msaa", "0" }, new[] { "--msaa=2" }, new[] { "--msaa", "4" }, new[] { "--msaa=8" } }
                .Select(a => CommandLine.Parse(a).Msaa));
    }

    [Theory]
    [InlineData(new[] { "--league", "http://127.0.0.1:5080" }, null, "http://127.0.0.1:5080/")]
    [InlineData(new[] { "--league=https://league.example/base/" }, "http://elsewhere:1/", "https://league.example/base/")] // the flag wins
    [InlineData(new string[0], "http://elsewhere:1", "http://elsewhere:1/")]
    [InlineData(new string[0], "  ", null)] // neither: the game hosts its own
    [InlineData(new string[0], null, null)]
    public void The_league_is_the_flags_else_the_environments_else_none(string[] args, string? environment, string? expected) =>
        Assert.Equal(expected, CommandLine.Parse(args).LeagueFrom(environment)?.AbsoluteUri);

    [Fact]
    public void A_league_address_in_the_environment_that_is_not_one_is_refused_naming_the_variable()
    {
        // A mailto address is a well-formed absolute URI, so being parseable is not enough; the
        // scheme matters too.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(Array.Empty<string>()).LeagueFrom("mailto:league@example"));
        Assert.StartsWith("BAIZE_LEAGUE needs the league's address", e.Message);
        // Round 2 is accepted together with --autoplay, the counterpart of the refused rounds
        // above.
        Assert.Equal(2, CommandLine.Parse(new[] { "--autoplay", "--round", "2" }).Round);
    }

    [Fact]
    public void A_screenshot_needs_a_folder_that_is_already_there()
    {
        // Two levels are missing, so the checks show that the message names the direct parent
        // folder and that refusing creates neither level.
        var missing = Path.Combine(folder, "missing", "deeper", "shot.png");
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--screenshot", missing }));
        Assert.Contains(Path.Combine(folder, "missing", "deeper"), e.Message);
        Assert.False(Directory.Exists(Path.Combine(folder, "missing")));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--screenshot", folder })); // a folder, not a file
        Assert.Equal("shot.png", CommandLine.Parse(new[] { "--screenshot", "shot.png" }).Screenshot); // the working folder exists
    }
}
