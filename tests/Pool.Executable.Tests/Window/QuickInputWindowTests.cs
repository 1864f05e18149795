using System.Numerics;
using Microsoft.Data.Sqlite;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Window;

/// <summary>
/// The real game in its window, driven by quick X events that press and release at once (<c>xdotool click 1</c>,
/// <c>xdotool key Escape</c>), as a touchpad tap or a hurried key stroke comes: every one of them must take
/// effect. Each step is paced by the game's own frames (F12 screenshots waited for as files).
/// </summary>
public sealed class QuickInputWindowTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("baize-quick-").FullName;
    readonly string keep = Path.Combine(AppContext.BaseDirectory, "quick-input-screenshots");

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    static float Share(Texture2D png, Vector2 centre, int half, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++) { all++; if (test(png.GetPixel(x, y))) hit++; }
        return (float)hit / all;
    }

    static bool Accent(Color c) => c.r > 0.75f && c.g > 0.5f && c.b < 0.45f;
    static bool Danger(Color c) => c.r > 0.6f && c.g < 0.4f && c.b < 0.4f;

    /// <summary>A button's face shows (a spot inside its lower left corner, clear of its caption) in <paramref name="colour"/>.</summary>
    static bool Face(Texture2D png, System.Drawing.RectangleF button, Func<Color, bool> colour) =>
        Share(png, new Vector2(button.X + 16, button.Bottom - 9), 3, colour) > 0.8f;

    /// <summary>The value the game last committed for <paramref name="key"/> in its prefs file.</summary>
    long? StoredInt(string key)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "prefs.db"), Pooling = false }.ToString());
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT value FROM prefs WHERE key = $key";
        q.Parameters.AddWithValue("$key", key);
        return q.ExecuteScalar() is long v ? v : null;
    }

    [XFact]
    public void Ten_quick_clicks_on_the_music_switch_each_toggle_it_and_ten_quick_escs_each_close_the_dialog()
    {
        var play = ScreenPoints.RectOf(MenuScene.Name, "Play");
        var music = Centre(ScreenPoints.RectOf(MenuScene.Name, "MusicToggle"));
        var switchUser = Centre(ScreenPoints.RectOf(MenuScene.Name, "SwitchUser"));
        var confirm = ScreenPoints.RectOf(MenuScene.Name, "ConfirmButton", h => GameObjectNamed("SwitchUserDialog").SetActive(true));

        using var x = new XSession(data, keep, "--scene", MenuScene.Name);
        x.WaitFor(p => Face(p, play, Accent), "the menu with Play", label: "quick-01-menu");

        var missed = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            long? before = StoredInt("Dev_Music");
            x.Tap(music);
            x.Snap();
            long? after = StoredInt("Dev_Music");
            if (after is null || after == before) missed.Add($"click {i + 1}: Dev_Music stayed {before}");
        }
        x.Snap("quick-02-music-clicked");

        for (int i = 0; i < 10; i++)
        {
            x.Tap(switchUser);
            if (!Face(x.Snap(), confirm, Danger)) { missed.Add($"open {i + 1}: the switch-user dialog did not show"); continue; }
            x.TapKey("Escape");
            var shot = x.Snap(i == 0 ? "quick-03-dialog-closed" : null);
            if (Face(shot, confirm, Danger) || !Face(shot, play, Accent)) missed.Add($"esc {i + 1}: the dialog stayed open");
        }
        Assert.True(missed.Count == 0, $"{missed.Count} of 30 quick events had no effect: {string.Join("; ", missed)}");
    }

    [XFact]
    public void The_window_cannot_be_made_smaller_than_800x450()
    {
        using var x = new XSession(data, keep, "--scene", MenuScene.Name);
        var small = x.ResizeWindow(200, 150);
        Assert.True(small.width >= 800 && small.height >= 450, $"the window drew a {small.width}x{small.height} frame");
        var large = x.ResizeWindow(1000, 600);
        Assert.Equal((1000, 600), (large.width, large.height));
    }

    static GameObject GameObjectNamed(string name) => ScreenPoints.FindAnywhere(name) ?? throw new InvalidOperationException("no " + name);
}
