using Pool.Engine;

namespace Pool.Tests.Prefs;

public sealed class DataPathsTests : IDisposable
{
    static readonly string[] Vars = { DataPaths.EnvironmentVariable, "XDG_DATA_HOME", "HOME" };
    readonly Dictionary<string, string?> saved = Vars.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    readonly TempFolder dir = new();

    public DataPathsTests()
    {
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
    }

    public void Dispose()
    {
        foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        dir.Dispose();
    }

    [Fact]
    public void The_flag_wins_over_everything_and_the_folder_is_created()
    {
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, dir.File("env"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
        var got = DataPaths.Resolve(dir.File("flag/nested"));
        Assert.Equal(Path.GetFullPath(dir.File("flag/nested")), got);
        Assert.True(Directory.Exists(got));
    }

    [Fact]
    public void Then_the_environment_variable()
    {
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, dir.File("env"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
        Assert.Equal(dir.File("env"), DataPaths.Resolve(null));
        Assert.Equal(dir.File("env"), DataPaths.Resolve("  "));
        Assert.True(Directory.Exists(dir.File("env")));
    }

    [Fact]
    public void Then_an_absolute_XDG_DATA_HOME()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
        var got = DataPaths.Resolve(null);
        Assert.Equal(Path.Combine(dir.File("xdg"), "baize-blitz"), got);
        Assert.True(Directory.Exists(got));
    }

    [FreedesktopFact]
    public void A_relative_XDG_DATA_HOME_is_ignored()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
        Environment.SetEnvironmentVariable("HOME", dir.File("home"));
        Assert.Equal(Path.Combine(dir.File("home"), ".local", "share", "baize-blitz"), DataPaths.Resolve(null));
    }

    [FreedesktopFact]
    public void Else_the_home_data_folder()
    {
        Environment.SetEnvironmentVariable("HOME", dir.File("home"));
        var got = DataPaths.Resolve(null);
        Assert.Equal(Path.Combine(dir.File("home"), ".local", "share", "baize-blitz"), got);
        Assert.True(Directory.Exists(got));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged_not_thrown()
    {
        using var log = new LogCapture();
        File.WriteAllText(dir.File("file"), "x");
        var want = Path.Combine(dir.File("file"), "sub");
        Assert.Equal(want, DataPaths.Resolve(want));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void File_names_and_the_flag()
    {
        Assert.Equal(Path.Combine("d", "prefs.db"), DataPaths.PrefsFile("d"));
        Assert.Equal(Path.Combine("d", "game.log"), DataPaths.LogFile("d"));
        Assert.Equal("/x y", DataPaths.OverrideFromArgs(new[] { "--verbose", "--data-dir", "/x y" }));
        Assert.Equal("/z", DataPaths.OverrideFromArgs(new[] { "--data-dir=/z" }));
        Assert.Null(DataPaths.OverrideFromArgs(new[] { "--data-dir" }));
        Assert.Null(DataPaths.OverrideFromArgs(Array.Empty<string>()));
    }
}
