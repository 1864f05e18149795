using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pool.Engine;

namespace Pool.Tests.Build;

/// <summary>
/// The Linux archive a player downloads, made by build/publish.sh once for these tests and unpacked into an empty
/// folder. It runs as a player runs it: its own program, with no .NET SDK on the PATH and no DOTNET_ROOT.
/// </summary>
public sealed class PlayerBuild : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("baize-player-build-").FullName;

    /// <summary>The unpacked game's folder.</summary>
    public string Game { get; }

    /// <summary>The archive as the script left it.</summary>
    public string Archive { get; }

    public PlayerBuild()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Pool.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("no checkout above the tests");
        string dist = Path.Combine(Root, "dist");
        var made = Start("bash", [Path.Combine(repo, "build", "publish.sh"), "--rid", "linux-x64", "--out", dist, "--work", Path.Combine(Root, "work")],
            environment: null, TimeSpan.FromMinutes(8));
        if (made.ExitCode != 0) throw new InvalidOperationException("build/publish.sh failed:\n" + made.Stdout + made.Stderr);
        Archive = Directory.GetFiles(dist, "baize-blitz-*-linux-x64.tar.gz").Single();
        string unpacked = Directory.CreateDirectory(Path.Combine(Root, "player")).FullName;
        var tar = Start("tar", ["-xzf", Archive, "-C", unpacked], environment: null, TimeSpan.FromMinutes(2));
        if (tar.ExitCode != 0) throw new InvalidOperationException("the archive did not unpack: " + tar.Stderr);
        Game = Directory.GetDirectories(unpacked).Single();
        Directory.Delete(Path.Combine(Root, "work"), recursive: true);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A player's environment: a home of its own, and a PATH with every folder that holds a dotnet program left out.
    /// </summary>
    public Dictionary<string, string> PlayerEnvironment(string? display)
    {
        string path = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        var env = new Dictionary<string, string>
        {
            ["PATH"] = path,
            ["HOME"] = Directory.CreateDirectory(Path.Combine(Root, "home")).FullName,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            [Pool.Program.NetworkVariable] = "online",
        };
        if (display is not null) env["DISPLAY"] = display;
        return env;
    }

    /// <summary>Runs the unpacked game's own program in <see cref="PlayerEnvironment"/>.</summary>
    public GameRun Play(string? display, params string[] args) =>
        Start(Path.Combine(Game, "baize-blitz"), args, PlayerEnvironment(display), TimeSpan.FromMinutes(2));

    /// <summary>Starts a program; with <paramref name="environment"/>, in that environment alone.</summary>
    public static GameRun Start(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} did not exit: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, so.Result, se.Result);
    }
}

public sealed class PlayerBuildTests(PlayerBuild build) : IClassFixture<PlayerBuild>
{
    static string FinalScore(GameRun run) =>
        run.Stdout.Split('\n').SingleOrDefault(l => l.StartsWith("final score: ", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException("no final score:\n" + run.Stdout + run.Stderr);

    [Fact]
    public void The_unpacked_build_plays_without_dotnet_the_match_the_development_build_plays()
    {
        var env = build.PlayerEnvironment(null);
        Assert.DoesNotContain(env["PATH"].Split(':'), d => d.Length > 0 && File.Exists(Path.Combine(d, "dotnet")));
        Assert.DoesNotContain(env.Keys, k => k.StartsWith("DOTNET_", StringComparison.Ordinal));

        var shipped = build.Play(null, "--headless", "--autoplay", "--seed", "7", "--data-dir", Path.Combine(build.Root, "headless"));
        Assert.True(shipped.ExitCode == 0, shipped.Stdout + shipped.Stderr);
        var dev = GameProcess.Run(["--headless", "--autoplay", "--seed", "7", "--data-dir", Path.Combine(build.Root, "dev")], null);
        Assert.True(dev.ExitCode == 0, dev.Stdout + dev.Stderr);
        Assert.Equal(FinalScore(dev), FinalScore(shipped));

        var version = build.Play(null, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(new Regex($"^{Regex.Escape(Pool.Game.GameInfo.Name)} {Regex.Escape(Pool.Game.GameInfo.Version)}\\+[0-9a-f]{{12}}$"), version.Stdout.Trim());
    }

    [WindowFact]
    public void The_unpacked_build_draws_its_start_screen()
    {
        string shot = Path.Combine(build.Root, "start.png");
        var run = build.Play(Display.Name, "--fixed-step", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(build.Root, "window"));
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var png = ImageFiles.Load(shot)!;
        Assert.Equal((1280, 720), (png.width, png.height));
        float Share(int x0, int y0, int x1, int y1, Func<Color, bool> test)
        {
            int hit = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
            return (float)hit / all;
        }
        Assert.True(Share(0, 0, 1280, 110, c => c.g > c.r + 0.1f && c.g > c.b + 0.05f) > 0.9f, "the cloth behind the title");
        Assert.True(Share(370, 150, 910, 215, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.8f) > 0.1f, "the title's light letters");
        Assert.True(Share(470, 515, 810, 570, c => c.r > 0.75f && c.g > 0.55f && c.b < 0.35f) > 0.6f, "the gold Continue as guest button");
    }

    [Fact]
    public void The_archive_holds_the_readme_the_licences_of_all_it_ships_the_desktop_entry_and_the_painted_icon()
    {
        Assert.Contains("./baize-blitz", File.ReadAllText(Path.Combine(build.Game, "README.txt")));

        // Every package the game was published with has a folder of licence files, the runtimes' notices among them.
        string index = File.ReadAllText(Path.Combine(build.Game, "licenses", "README.txt"));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(build.Game, "Pool.deps.json")));
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (library.Value.GetProperty("type").GetString() is not ("package" or "runtimepack")) continue;
            string id = library.Name.Split('/')[0].Replace("runtimepack.", "", StringComparison.Ordinal);
            Assert.Contains($"{id} {library.Name.Split('/')[1]}:", index);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(build.Game, "licenses", id)));
        }
        Assert.True(File.Exists(Path.Combine(build.Game, "licenses", "Microsoft.NETCore.App.Runtime.linux-x64", "THIRD-PARTY-NOTICES.TXT")));

        string entry = File.ReadAllText(Path.Combine(build.Game, "baize-blitz.desktop"));
        Assert.Contains("[Desktop Entry]", entry);
        Assert.Contains("Exec=baize-blitz", entry);
        Assert.Contains("Icon=baize-blitz", entry);

        // The icon is the game's own painting: the baize and the black of the 8 ball, on a clear ground at the corners.
        var icon = ImageFiles.Load(Path.Combine(build.Game, "baize-blitz.png"))!;
        Assert.Equal((256, 256), (icon.width, icon.height));
        Assert.Equal(0f, icon.GetPixel(0, 0).a);
        var baize = icon.GetPixel(40, 110);
        Assert.True(baize.g > baize.r + 0.2f && baize.g > baize.b + 0.1f, $"baize at (40, 110): {baize}");
        var eight = icon.GetPixel(190, 160);
        Assert.True(eight.r + eight.g + eight.b < 0.4f, $"the 8 ball at (190, 160): {eight}");
    }

    [Fact]
    public void The_desktop_entry_installer_names_the_unpacked_program()
    {
        string home = Directory.CreateDirectory(Path.Combine(build.Root, "installer-home")).FullName;
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        var run = PlayerBuild.Start(Path.Combine(build.Game, "install-desktop-entry.sh"), [], env, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        string entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "baize-blitz.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(build.Game, "baize-blitz")}\"", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "baize-blitz.png")));
    }
}
