using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.Sound;

namespace Pool.Tests.Intro;

/// <summary>The matching screen in a stand-in menu scene, driven frame by frame with every sound it plays written down.</summary>
public abstract class IntroTest : EngineTest
{
    protected readonly List<AudioClip> played = new();
    protected MatchingScreen.Parts Parts = null!;
    readonly CultureInfo cultureBefore = CultureInfo.CurrentCulture;
    int scenes;

    protected IntroTest()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AudioSystem.Played += (_, c) => played.Add(c);
    }

    protected ControlAvatars Control => Parts.Control;

    /// <summary>Loads a fresh menu stand-in with the (hidden) matching screen.</summary>
    protected void LoadMenu() => LoadScene("IntroMenu" + ++scenes, _ => Parts = IntroScene.Build());

    /// <summary>Loads the stand-in and opens the screen as the menu's control does; the reel is built on the next frame.</summary>
    protected void Open()
    {
        LoadMenu();
        Parts.open();
        Host.Frame();
    }

    protected static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;
    protected static float Y(GameObject go) => Rect(go).anchoredPosition.Y;

    protected static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    protected int Count(AudioClip clip) => played.Count(c => c == clip);

    protected static void SoundOff() => AudioManager.Instance!.SoundOff();

    /// <summary>A picture no tile of the reel could have: one flat colour.</summary>
    protected static Sprite Flat(string name, Color c)
    {
        var t = new Texture2D(4, 4, name);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return new Sprite(t, 100f, name: name);
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = cultureBefore;
        AudioSystem.Shutdown();
        base.Dispose();
    }
}
