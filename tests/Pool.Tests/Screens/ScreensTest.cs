using System.Numerics;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Tests.Screens;

/// <summary>Base of the head-to-head screen tests: fresh prefs, the log lines written, clicks on widgets.</summary>
public abstract class ScreensTest : EngineTest
{
    protected readonly List<string> Log = new();
    protected static GameManager GM => GameManager.Instance;

    protected ScreensTest()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        Debug.LineWritten += Record;
    }

    void Record(LogLevel level, string line) => Log.Add(line);

    public override void Dispose()
    {
        Debug.LineWritten -= Record;
        base.Dispose();
    }

    protected static Vector2 Centre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A real click in the middle of the widget; the widget must be the one a press there reaches.</summary>
    protected void Click(GameObject widget)
    {
        Assert.True(widget.activeInHierarchy, $"{widget.name} is not showing");
        Assert.Same(widget, UiSystem.PickAt(Centre(widget)));
        Host.Click(Centre(widget));
    }

    protected static string TextOf(GameObject go) => go.GetComponentInChildren<Text>(true)!.text;
}
