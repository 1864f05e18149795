using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Window;

/// <summary>
/// A practice match in the real window, driven with xdotool: Esc in the count-in pauses it under the pause card,
/// and the arrows and the wheel fine-tune the aim. Every step is paced by the game's own frames.
/// </summary>
public sealed class MatchKeysWindowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-match-keys-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "match-keys-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static float Share(Texture2D png, System.Drawing.RectangleF r, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)r.Top; y < (int)r.Bottom; y++)
            for (int x = (int)r.Left; x < (int)r.Right; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
        return all == 0 ? 0f : (float)hit / all;
    }

    static bool Bright(Color c) => c.r + c.g + c.b > 2.4f;
    static bool Accent(Color c) => c.r > 0.75f && c.g > 0.5f && c.b < 0.45f;

    /// <summary>The middle band of the count-in box, where "Ready !" and "Go !" are written.</summary>
    static System.Drawing.RectangleF Lettering(System.Drawing.RectangleF box) =>
        new(box.X + box.Width * 0.2f, box.Y + box.Height * 0.35f, box.Width * 0.6f, box.Height * 0.3f);

    [XFact]
    public void Esc_in_the_count_in_pauses_it_under_the_card_and_resume_carries_it_on()
    {
        var countIn = Lettering(ScreenPoints.RectOf(GameScene.Name, "CountIn"));
        var resume = ScreenPoints.RectOf(GameScene.Name, "Resume", _ => ScreenPoints.FindAnywhere("PauseOverlay")!.SetActive(true));
        var face = new System.Drawing.RectangleF(resume.X + 12, resume.Bottom - 14, 10, 8);

        using var x = new XSession(data, keep, "--scene", GameScene.Name);
        x.WaitFor(p => Share(p, countIn, Bright) > 0.08f, "the count-in's lettering", label: "keys-01-count-in");
        x.TapKey("Escape");
        var paused = x.Snap("keys-02-paused");
        Assert.True(Share(paused, face, Accent) > 0.8f, "the pause card's Resume shows");
        Assert.True(Share(paused, countIn, Bright) < 0.02f, "the pause card covers the count-in");

        x.Frames(90); // a second and a half paused: far longer than the count-in runs
        var still = x.Snap();
        Assert.True(Share(still, face, Accent) > 0.8f, "still paused");
        x.TapKey("Escape");
        var resumed = x.Snap("keys-03-resumed");
        Assert.False(Share(resumed, face, Accent) > 0.8f, "the card is gone after Esc");
        Assert.True(Share(resumed, countIn, Bright) > 0.08f, "the count-in is still up: it stood still while paused");
        x.WaitFor(p => Share(p, countIn, Bright) < 0.02f, "the count-in runs out after the resume", maxFrames: 400, label: "keys-04-go");
    }

    /// <summary>The mean row of the aim line's pixels in column <paramref name="column"/>, between the cushions.</summary>
    static float AimLineRow(Texture2D png, int column, float top, float bottom)
    {
        float sum = 0; int n = 0;
        for (int y = (int)top; y < (int)bottom; y++)
            if (Bright(png.GetPixel(column, y))) { sum += y; n++; }
        Assert.True(n > 0, $"no aim line in column {column}");
        return sum / n;
    }

    [XFact]
    public void The_arrows_and_the_wheel_turn_the_aim_by_their_steps()
    {
        var cue = ScreenPoints.Of(GameScene.Name, "WhiteBall");
        var rack = ScreenPoints.Of(GameScene.Name, "Ball1");
        int column = (int)MathF.Round((cue.X + rack.X) / 2);
        float top = cue.Y - 60, bottom = cue.Y + 60;
        float reach = column - cue.X; // the line turns about the cue ball
        float Rise(float degrees) => reach * MathF.Tan(degrees * MathF.PI / 180f);
        var countIn = Lettering(ScreenPoints.RectOf(GameScene.Name, "CountIn"));

        using var x = new XSession(data, keep, "--scene", GameScene.Name);
        x.WaitFor(p => Share(p, countIn, Bright) > 0.08f, "the count-in", label: "aim-01-count-in");
        x.WaitFor(p => Share(p, countIn, Bright) < 0.02f, "the count-in over", maxFrames: 400);
        x.Frames(5);
        float start = AimLineRow(x.Snap("aim-02-start"), column, top, bottom);

        x.KeyDown("shift"); // held, as a player holds it, while Left is tapped three times
        for (int i = 0; i < 3; i++) x.TapKey("Left"); // 1° each, anticlockwise: the line rises on screen
        x.KeyUp("shift");
        float afterShift = AimLineRow(x.Snap("aim-03-shift-left"), column, top, bottom);
        Assert.InRange(start - afterShift, Rise(3f) - 1.5f, Rise(3f) + 1.5f);

        x.Wheel(4); // 0.25° a notch, away from the player anticlockwise
        float afterWheel = AimLineRow(x.Snap(), column, top, bottom);
        Assert.InRange(start - afterWheel, Rise(4f) - 1.5f, Rise(4f) + 1.5f);

        for (int i = 0; i < 10; i++) x.TapKey("Right"); // 0.1° each, clockwise
        float afterRight = AimLineRow(x.Snap("aim-04-right"), column, top, bottom);
        Assert.InRange(start - afterRight, Rise(3f) - 1.5f, Rise(3f) + 1.5f);
    }
}
