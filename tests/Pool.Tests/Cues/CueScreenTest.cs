using System.Drawing;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Cues;

/// <summary>
/// A menu-like scene holding one of the cue screens, driven by real clicks. Records the log and keeps its
/// own prefs store so tests can seed and read the stored choice.
/// </summary>
public abstract class CueScreenTest : EngineTest
{
    protected readonly MemoryPrefsStore Prefs = new();
    protected readonly List<string> Log = new();
    protected CueMenus.Panel Panel = null!;

    protected CueScreenTest()
    {
        PlayerPrefs.Use(Prefs);
        Debug.LineWritten += Record;
    }

    void Record(LogLevel level, string line) => Log.Add(line);

    public override void Dispose()
    {
        Debug.LineWritten -= Record;
        base.Dispose();
    }

    /// <summary>Builds the scene: a camera, a menu canvas with a button under the screen, and the cue screen on top.</summary>
    protected void Build(Func<CueMenus.Panel> panel, Action? before = null)
    {
        LoadScene("CueScreens", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
            var menu = Ui.Canvas("Menu");
            Ui.Button(menu, "MenuButton", "Menu", () => Log.Add("menu pressed"), Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            before?.Invoke();
            Panel = panel();
        });
    }

    protected void Open()
    {
        Panel.open();
        Host.Frame();
    }

    protected GameObject Named(string name) => Panel.root.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    protected static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    protected static RectangleF ScreenRect(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>Clicks the middle of an object on screen, as a player would.</summary>
    protected void Click(GameObject go) => Host.Click(Centre(ScreenRect(go)));

    protected void Click(string name) => Click(Named(name));
}
