using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Table;
using Pool.Game.Tournament;

namespace Pool.Tests.Window;

/// <summary>
/// The game as a player meets it from a fresh installation, in its window, driven by real pointer and key
/// events on the X server; every step is checked on the frame the game drew.
/// </summary>
public sealed class WholeFlowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-flow-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "flow-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>World point to window pixel with the table camera's framing at 1280×720 (72 pixels a unit).</summary>
    static Vector2 Px(Vector2 world) => new(640 + world.X * 72, 360 - world.Y * 72);

    static float Share(Texture2D png, Vector2 centre, int half, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
        return (float)hit / all;
    }

    static bool Cloth(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.02f;
    static bool Accent(Color c) => c.r > 0.75f && c.g > 0.5f && c.b < 0.45f;     // the gold of the main buttons
    static bool White(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.8f;           // lettering
    static bool Bright(Color c) => c.r + c.g + c.b > 2.1f;                              // the cue ball

    /// <summary>A button's face shows (a spot inside its lower left corner, clear of its caption) in the accent gold.</summary>
    static bool Face(Texture2D png, System.Drawing.RectangleF button) =>
        Share(png, new Vector2(button.X + 16, button.Bottom - 9), 3, Accent) > 0.8f;

    static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Aims by dragging beside the cue ball, then pulls the power bar all the way down and lets go.</summary>
    static void Shoot(XSession x, Vector2 cueBall)
    {
        x.Drag(cueBall + new Vector2(110, 0), cueBall + new Vector2(110, -10), steps: 5);
        x.Drag(Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleRest)), Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleEnd)), steps: 10);
    }

    [XFact]
    public void From_a_fresh_start_through_the_tutorial_into_a_league_match_and_back_on_the_next_run()
    {
        var guestButton = ScreenPoints.RectOf(LoginSplashScene.Name, "GuestButton");
        var playButton = ScreenPoints.RectOf(MenuScene.Name, "Play");
        var startButton = ScreenPoints.RectOf(BasicTutorialScene.Name, "Start");
        var startMatchButton = ScreenPoints.RectOf(MenuScene.Name, "StartMatch", _ => TournamentService.Launch(new Controller()));
        var pausedTitle = ScreenPoints.Of(GameScene.Name, "Title", h => h.PressKey(KeyCode.Escape));
        Vector2 guest = Centre(guestButton), play = Centre(playButton), startTournament = Centre(startButton), startMatch = Centre(startMatchButton);

        using (var x = new XSession(data, keep))
        {
            // The login canvas of a fresh installation.
            x.WaitForLog("START SCRIPT");
            x.WaitFor(p => Face(p, guestButton), "the guest button", label: "01-login");
            int mark = x.Mark();
            x.Click(guest);
            x.WaitForLog("Scene Menu loaded", mark);
            x.WaitFor(p => Face(p, playButton), "the menu with Play", label: "02-menu");

            // First Play: the basic tutorial, its pages first.
            mark = x.Mark();
            x.Click(play);
            x.WaitForLog("Scene TutorialScene loaded", mark);
            for (int page = 0; page < 3; page++)
            {
                int turned = page;
                var next = ScreenPoints.RectOf(BasicTutorialScene.Name, "Next", h => { for (int i = 0; i < turned; i++) h.Click(ShownNext()); });
                x.WaitFor(p => Face(p, next), $"page {page + 1} with its Next", label: $"03-tutorial-page{page + 1}");
                x.Click(Centre(next));
            }
            var cueBall = Px(BasicTutorialScene.CueBallAt);
            x.WaitFor(p => Share(p, cueBall, 3, Bright) > 0.5f, "the cue ball, pages gone");
            mark = x.Mark();
            // Held beside the ball without a turn: the cue starts on the pocket's line, and the shot must sink the ball.
            x.Drag(cueBall + new Vector2(110, 0), cueBall + new Vector2(110, 0), steps: 5);
            x.WaitForLog("Touch Count ", mark);
            x.Snap("04-tutorial-aimed");
            x.Drag(Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleRest)),
                Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleRest + 0.55f * (ShotRig.HandleEnd - ShotRig.HandleRest))), steps: 10);
            x.WaitForLog("This is game over!!", mark, maxFrames: 1500);
            x.WaitFor(p => Face(p, startButton), "the tutorial's result panel", label: "05-tutorial-result");

            // Start: the league's own screen, then a match.
            mark = x.Mark();
            x.Click(startTournament);
            x.WaitForLog("Cue League: launched", mark);
            x.WaitFor(p => Face(p, startMatchButton), "the league's entry screen", label: "06-league");
            mark = x.Mark();
            x.Click(startMatch);
            x.WaitForLog("Scene GameScene loaded", mark);
            x.WaitFor(p => Share(p, new Vector2(640, 250), 6, Cloth) > 0.9f, "the count-in leave the table", label: "07-match-ready");
            mark = x.Mark();
            Shoot(x, Px(TableGeometry.BreakSpot));
            x.WaitForLog("shotPower = ", mark);
            x.WaitFor(p => Share(p, Px(TableGeometry.BreakSpot), 3, Bright) < 0.3f, "the cue ball leave its spot", label: "08-match-shot");

            // Esc pauses; Esc again resumes.
            x.Key("Escape");
            x.WaitFor(p => Share(p, pausedTitle, 14, White) > 0.1f, "the pause card's title", label: "09-paused");
            x.Key("Escape");
            x.WaitFor(p => Share(p, new Vector2(640, 250), 6, Cloth) > 0.9f, "the table again", label: "10-resumed");

            // Every picture on the way was painted: a painting that fails leaves its picture blank, and says so only in the log.
            Assert.DoesNotContain(x.LogSince(0).Split('\n'), line => line.Contains("[ERROR] Painting "));
        }

        // The next run on the same data: the guest is known, so the splash moves on to the menu by itself; the
        // tutorial has been played, so Play goes to the league.
        int again = XSession.MarkOf(data);
        using (var x = new XSession(data, keep))
        {
            int mark = again;
            x.WaitForLog("START SCRIPT", mark);
            x.WaitForLog("Scene Menu loaded", mark);
            x.WaitFor(p => Face(p, playButton), "the menu again, no guest card", label: "11-second-run-menu");
            x.Click(play);
            x.WaitForLog("Cue League: launched", mark);
            x.WaitFor(p => Face(p, startMatchButton), "the league's entry screen", label: "12-second-run-league");
            Assert.DoesNotContain("Scene TutorialScene loaded", x.LogSince(mark));
        }
    }

    static Vector2 ShownNext()
    {
        var next = ScreenPoints.FindAnywhere("Next")!.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(next.X + next.Width / 2, next.Y + next.Height / 2);
    }
}
