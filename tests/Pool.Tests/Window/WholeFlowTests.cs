using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Table;

namespace Pool.Tests.Window;

/// <summary>The game as a player meets it, in its window, driven by real pointer and key events on the X server.</summary>
public sealed class WholeFlowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-flow-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "flow-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>World point to window pixel with the table camera's scene framing (72 pixels a unit at 1280×720).</summary>
    static Vector2 Px(Vector2 world) => new(640 + world.X * 72, 360 - world.Y * 72);

    static float Share(Texture2D png, Vector2 centre, int half, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
        return (float)hit / all;
    }

    static bool Cloth(Color c) => c.g > c.r + 0.08f && c.g > c.b + 0.02f;

    [XFact]
    public void A_match_in_the_window_counts_in_takes_a_shot_and_pauses()
    {
        using var x = new XSession(data, keep, "--scene", GameScene.Name, "--seed", "3");
        var cueBall = Px(TableGeometry.BreakSpot);
        x.WaitFor(p => Share(p, new Vector2(640, 250), 6, Cloth) > 0.9f, "the count-in leave the table", label: "match-ready");
        x.Drag(cueBall + new Vector2(120, 0), cueBall + new Vector2(120, -14), steps: 6);
        var handle = Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleRest));
        x.Drag(handle, Px(ShotRig.PowerBarAt + new Vector2(0, ShotRig.HandleEnd)), steps: 10);
        x.WaitForLog("shotPower = ");
        x.Snap("match-shot");
        x.Key("Escape");
        x.Snap("match-paused");
        x.Key("Escape");
        x.Snap("match-resumed");
    }
}
