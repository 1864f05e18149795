using Pool.Engine;

namespace Pool.Tests.Window;

/// <summary>
/// The real executable, started as a player starts it. Window runs pass <c>--fixed-step</c>: every frame moves the
/// game on by 1/60 s however long it took, so "after N frames" is the same game state on a fast machine and on a
/// loaded one (the window may run slower there; the game does not skip ahead).
/// </summary>
public sealed class ExecutableTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("pool-exe-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [WindowFact]
    public void The_showcase_draws_its_sprite_ball_line_text_and_button()
    {
        string shot = Path.Combine(data, "showcase.png");
        var run = GameProcess.Run(new[] { "--scene", "Showcase", "--fixed-step", "--frames", "30", "--screenshot", shot, "--data-dir", data }, Display.Name);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = ImageFiles.Load(shot)!;
        Assert.Equal((1280, 720), (png.width, png.height));

        float Share(int x0, int y0, int x1, int y1, Func<Color, bool> test)
        {
            int hit = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
            return (float)hit / all;
        }

        // The world: 72 pixels a unit, the origin at the centre of the window.
        Assert.True(Share(200, 260, 430, 430, c => c.g > c.r + 0.15f && c.g > c.b + 0.1f) > 0.95f, "the cloth sprite");
        Assert.True(Share(780, 250, 1140, 440, c => c.r > 0.55f && c.g > 0.4f && c.b < 0.35f) > 0.15f, "the yellow ball");
        Assert.True(Share(100, 592, 1180, 603, c => c.r > 0.7f && c.g < 0.45f && c.b < 0.45f) > 0.4f, "the red guide line");
        Assert.True(Share(480, 95, 800, 140, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.8f) > 0.08f, "the title text");
        Assert.True(Share(520, 615, 560, 665, c => c.r > 0.75f && c.g > 0.55f && c.b < 0.4f) > 0.8f, "the button");
        Assert.True(Share(600, 200, 700, 240, c => c.r < 0.12f && c.g < 0.18f) > 0.95f, "the background between them");
    }

    [WindowFact]
    public void The_match_scene_shows_the_racked_table()
    {
        string shot = Path.Combine(data, "table.png");
        var run = GameProcess.Run(new[] { "--scene", "GameScene", "--fixed-step", "--frames", "20", "--screenshot", shot, "--data-dir", data }, Display.Name);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = ImageFiles.Load(shot)!;

        // World to screen: 72 pixels a unit, the origin at the window centre.
        (int x, int y) Px(float wx, float wy) => ((int)MathF.Round(640 + wx * 72), (int)MathF.Round(360 - wy * 72));
        float Share((int x, int y) c, int half, Func<Color, bool> test)
        {
            int hit = 0, all = 0;
            for (int y = c.y - half; y <= c.y + half; y++)
                for (int x = c.x - half; x <= c.x + half; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
            return (float)hit / all;
        }
        bool Cloth(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.02f;
        bool Bright(Color c) => c.r + c.g + c.b > 2.2f;

        Assert.True(Share(Px(-4.5f, 1.2f), 12, Cloth) > 0.9f, "cloth between the balls");
        var spot = Pool.Game.Table.TableGeometry.BreakSpot;
        Assert.True(Share(Px(spot.X - 0.07f, spot.Y + 0.05f), 3, Bright) > 0.5f, "the white cue ball on the break spot (beside its red dot)");
        foreach (var (p, i) in Pool.Game.Table.TableGeometry.RackPositions.Select((p, i) => (p, i)))
            Assert.False(Share(Px(p.X, p.Y), 4, Cloth) > 0.5f, $"rack position {i} shows a ball, not cloth");
        foreach (var pocket in Pool.Game.Table.TableGeometry.Pockets)
            Assert.True(Share(Px(pocket.X, pocket.Y), 5, c => c.r + c.g + c.b < 0.45f) > 0.6f, $"a dark pocket at {pocket}");
    }

    [WindowFact]
    public void The_scripted_player_breaks_the_rack_in_the_window()
    {
        Texture2D Shot(int frames)
        {
            string file = Path.Combine(data, $"auto{frames}.png");
            var run = GameProcess.Run(new[] { "--scene", "GameScene", "--autoplay", "--seed", "5", "--fixed-step", "--frames", frames.ToString(),
                "--screenshot", file, "--data-dir", Path.Combine(data, "d" + frames) }, Display.Name);
            Assert.True(run.ExitCode == 0, run.Stderr);
            return ImageFiles.Load(file)!;
        }
        (int x, int y) Px(System.Numerics.Vector2 w) => ((int)MathF.Round(640 + w.X * 72), (int)MathF.Round(360 - w.Y * 72));
        bool Cloth(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.02f;
        int RackSpotsShowingCloth(Texture2D png) => Pool.Game.Table.TableGeometry.RackPositions.Count(p =>
        {
            var (x, y) = Px(p);
            int cloth = 0;
            for (int dy = -3; dy <= 3; dy++) for (int dx = -3; dx <= 3; dx++) if (Cloth(png.GetPixel(x + dx, y + dy))) cloth++;
            return cloth > 35;
        });

        var counted = Shot(190); // just after "Go !": 190 frames of 1/60 s of game time, at any machine speed
        Assert.Equal(0, RackSpotsShowingCloth(counted));
        // The scripted player aims the break straight at the rack: the aim line runs from the cue ball to the ghost ball.
        var (cx, cy) = Px(Pool.Game.Table.TableGeometry.BreakSpot);
        var (ax, _) = Px(Pool.Game.Table.TableGeometry.RackPositions[0]);
        int lit = 0, span = 0;
        for (int x = cx + 20; x < ax - 40; x++)
        {
            span++;
            for (int y = cy - 3; y <= cy + 3; y++)
            {
                var c = counted.GetPixel(x, y);
                if (c.r > 0.45f && c.b > 0.45f) { lit++; break; } // far lighter than the cloth: the fading white line
            }
        }
        Assert.True(lit > span * 0.9f, $"the aim line shows on {lit} of {span} columns");
        var broken = Shot(560); // the break has been struck and the balls have spread
        Assert.True(RackSpotsShowingCloth(broken) >= 4, "the rack is still together after the break");
    }

    [WindowFact]
    public void A_window_asked_for_smaller_than_800x450_opens_at_800x450()
    {
        string shot = Path.Combine(data, "small.png");
        var run = GameProcess.Run(new[] { "--scene", "Showcase", "--fixed-step", "--size", "400x300", "--frames", "5", "--screenshot", shot, "--data-dir", data }, Display.Name);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = ImageFiles.Load(shot)!;
        Assert.Equal((800, 450), (png.width, png.height));
    }

    [Theory]
    [InlineData("400x300", 400, 300)] // the window, not the flag, raises it to 800x450 (above)
    [InlineData("1000x300", 1000, 300)]
    [InlineData("1920x1080", 1920, 1080)]
    public void Size_flags_keep_the_size_asked_and_fixed_step_is_off_unless_asked(string size, int w, int h)
    {
        var cl = Pool.CommandLine.Parse(new[] { "--size", size });
        Assert.Equal((w, h), (cl.Width, cl.Height));
        Assert.False(cl.FixedStep);
        Assert.True(Pool.CommandLine.Parse(new[] { "--fixed-step" }).FixedStep);
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_2_with_one_clear_line()
    {
        var run = GameProcess.Run(new[] { "--frames", "3", "--data-dir", data }, display: null);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("needs a display", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
    }

    [Fact]
    public void Headless_runs_the_frames_and_keeps_its_log_and_prefs_in_the_data_folder()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "20", "--data-dir", data }, display: null);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(data, "game.log")));
    }

    [Theory]
    [InlineData(64, "unknown option '--bogus'", "--bogus")]
    [InlineData(64, "--frames needs a whole number", "--frames", "zero")]
    [InlineData(64, "Scenes: LoginSplash, GameScene", "--scene", "Nowhere", "--headless", "--frames", "1")]
    [InlineData(64, "--size needs WIDTHxHEIGHT", "--size", "wide")]
    [InlineData(64, "--size needs WIDTHxHEIGHT, from 320x240 to 7680x4320", "--size", "16384x16384")]
    [InlineData(64, "--data-dir needs a folder", "--data-dir", "")]
    [InlineData(64, "--data-dir needs a folder", "--data-dir", "   ")]
    [InlineData(64, "--data-dir needs a folder", "--data-dir=")]
    [InlineData(64, "does not exist", "--screenshot", "no-such-folder/shot.png")]
    [InlineData(0, "--screenshot FILE", "--help")]
    [InlineData(0, "at least 800x450", "--help")]
    public void The_command_line_answers_help_and_refuses_bad_flags(int code, string said, params string[] args)
    {
        var run = GameProcess.Run(args.Append("--data-dir").Append(data), display: null);
        Assert.Equal(code, run.ExitCode);
        Assert.Contains(said, run.Stdout + run.Stderr);
        Assert.False(Directory.Exists("no-such-folder"), "a refused screenshot creates no folder");
    }

    [Fact]
    public void Flags_take_their_values_after_an_equals_sign()
    {
        string other = Path.Combine(data, "other");
        Directory.CreateDirectory(other);
        var run = GameProcess.Run(new[] { "--headless", "--frames=5", "--size=640x480", $"--data-dir={other}" }, display: null);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(File.Exists(Path.Combine(other, "prefs.db")), "the data folder given after '=' is the one used");
    }

    [WindowFact]
    public void A_machine_without_a_network_gets_the_no_connection_dialog_over_the_start_screen()
    {
        Color Corner(string network)
        {
            string shot = Path.Combine(data, network + ".png");
            var run = GameProcess.Run(new[] { "--fixed-step", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(data, network) }, Display.Name,
                environment: new Dictionary<string, string> { [Pool.Program.NetworkVariable] = network });
            Assert.True(run.ExitCode == 0, run.Stderr);
            return ImageFiles.Load(shot)!.GetPixel(60, 660);
        }
        var online = Corner("online");
        var offline = Corner("offline");
        Assert.True(online.g > online.r + 0.1f, $"the start screen's baize shows online ({online})");
        Assert.True(offline.r + offline.g + offline.b < 0.35f, $"the dialog dims the screen offline ({offline})");
    }
}
