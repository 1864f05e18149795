using System.Numerics;
using Pool.Engine;
using Pool.Tests.UI;

namespace Pool.Tests.InputEvents;

/// <summary>
/// A press belongs to the scene it was made over. A press made before a scene change, or arriving in the frame
/// whose start runs the change, never acts on the new scene's controls: it is not dropped on the floor either —
/// while it is held it stays hidden from the new scene, its release is swallowed, and the next press is an
/// ordinary one. Keys follow the same rule.
/// </summary>
public sealed class SceneChangeInputTests : EngineTest
{
    readonly List<string> clicks = new();
    readonly List<string> backs = new();
    static readonly Vector2 Spot = new(640, 360);

    /// <summary>Two scenes with a button at the same spot; Old's button loads New when <paramref name="oldLoadsNew"/>.</summary>
    void TwoScenes(bool oldLoadsNew)
    {
        SceneManager.Register("Old", _ =>
        {
            var canvas = Ui.Canvas("OldCanvas");
            Ui.Button(canvas, "OldButton", "Go", () =>
            {
                clicks.Add("old");
                if (oldLoadsNew) SceneManager.LoadScene("New");
            }, Anchor.Center, Vector2.Zero, new Vector2(240, 80));
        });
        SceneManager.Register("New", _ =>
        {
            var canvas = Ui.Canvas("NewCanvas");
            Ui.Button(canvas, "NewButton", "Stay", () => clicks.Add("new"), Anchor.Center, Vector2.Zero, new Vector2(240, 80));
            canvas.gameObject.AddComponent<BackAction>().onBack.AddListener(() => backs.Add("new"));
        });
        Host.Load("Old");
    }

    static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void A_press_begun_on_the_old_scenes_button_and_released_on_the_new_one_clicks_neither()
    {
        TwoScenes(oldLoadsNew: false);
        Host.PressAt(Spot);
        SceneManager.LoadScene("New");
        Host.Frames(3);
        Assert.Equal("New", Active);
        Assert.False(Input.GetMouseButton(0)); // hidden from the new scene while held
        Assert.True(Input.pointerHidden);
        Host.Release();
        Host.Frames(2);
        Assert.Empty(clicks);
        Assert.False(Input.pointerHidden);
        // Nothing is stuck: the next click is an ordinary one.
        Host.Click(Spot);
        Assert.Equal(new[] { "new" }, clicks);
    }

    [Fact]
    public void A_tap_in_the_frame_that_loads_the_new_scene_was_made_over_the_old_one_and_reaches_nothing()
    {
        TwoScenes(oldLoadsNew: false);
        SceneManager.LoadScene("New"); // asked for between frames: the next frame starts with the load
        Host.Tap(Spot);
        Assert.Equal("New", Active);
        Assert.Empty(clicks);
        Host.Tap(Spot);
        Assert.Equal(new[] { "new" }, clicks);
    }

    [Fact]
    public void A_press_in_the_loading_frame_held_on_stays_hidden_until_released()
    {
        TwoScenes(oldLoadsNew: false);
        SceneManager.LoadScene("New");
        Host.PressAt(Spot);
        Host.Frames(5);
        Assert.False(Input.GetMouseButton(0));
        Assert.Null(Runtime.PressedObject);
        Host.Release();
        Assert.Empty(clicks);
        Host.Click(Spot);
        Assert.Equal(new[] { "new" }, clicks);
    }

    [Fact]
    public void A_click_that_changes_the_scene_is_one_click_and_the_new_scene_takes_the_next_one_at_once()
    {
        TwoScenes(oldLoadsNew: true);
        int frames = Time.frameCount;
        Host.Click(Spot);
        Assert.Equal("New", Active); // headless: the load runs at the end of the frame of the click, no fade
        Assert.Equal(frames + 2, Time.frameCount);
        Assert.Equal(new[] { "old" }, clicks);
        Host.Tap(Spot);
        Assert.Equal(new[] { "old", "new" }, clicks);
    }

    [Fact]
    public void A_tap_that_changes_the_scene_does_not_click_the_new_scenes_button_at_the_same_spot()
    {
        TwoScenes(oldLoadsNew: true);
        Host.Tap(Spot);
        Host.Frames(2);
        Assert.Equal("New", Active);
        Assert.Equal(new[] { "old" }, clicks);
    }

    [Fact]
    public void A_key_held_over_a_scene_change_or_tapped_in_its_frame_does_not_act_on_the_new_scene()
    {
        TwoScenes(oldLoadsNew: false);
        Host.Pointer.KeyDown(KeyCode.Escape);
        Host.Frame();
        SceneManager.LoadScene("New");
        Host.Frames(2);
        Host.Pointer.KeyUp(KeyCode.Escape);
        Host.Frame();
        Assert.Empty(backs);

        SceneManager.LoadScene("New");
        Host.TapKey(KeyCode.Escape);
        Assert.Empty(backs);
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "new" }, backs);
    }
}

/// <summary>The window's fade through black, driven by hand frame by frame as the window host drives it.</summary>
public sealed class SceneFadeTests : EngineTest
{
    readonly List<string> clicks = new();

    [Fact]
    public void Headless_loads_do_not_wait_for_any_fade()
    {
        Assert.Null(SceneManager.transition);
    }

    [Fact]
    public void A_load_waits_for_black_then_fades_in_within_a_quarter_second_and_input_is_ignored_meanwhile()
    {
        SceneManager.Register("A", _ => Ui.Button(Ui.Canvas("C"), "AB", "A", () => { clicks.Add("a"); SceneManager.LoadScene("B"); }, Anchor.Center, Vector2.Zero, new Vector2(200, 60)));
        SceneManager.Register("B", _ => Ui.Button(Ui.Canvas("C"), "BB", "B", () => clicks.Add("b"), Anchor.Center, Vector2.Zero, new Vector2(200, 60)));
        var fade = new SceneFade();
        SceneManager.transition = fade;
        const float dt = 1f / 60f;
        var input = Host.Pointer;
        void WindowFrame()
        {
            Input.Update(input);
            bool fading = fade.Active;
            fade.Advance(dt);
            if (fading || fade.Active) Input.Ignore();
            Runtime.Frame(dt);
        }

        SceneManager.LoadScene("A");
        WindowFrame();
        Assert.Equal("A", SceneManager.GetActiveScene().name); // the first scene has nothing to fade from
        Assert.False(fade.Active);

        input.Tap(new Vector2(640, 360)); // A's button asks for B
        WindowFrame();
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Equal("A", SceneManager.GetActiveScene().name); // held: the screen has not darkened yet
        Assert.True(fade.FadingOut);
        clicks.Clear();
        var alphas = new List<float>();
        int frames = 0, loadedAt = -1;
        do
        {
            input.Tap(new Vector2(640, 360)); // a tap every frame of the fade: none of them lands
            WindowFrame();
            frames++;
            alphas.Add(fade.Alpha);
            if (loadedAt < 0 && SceneManager.GetActiveScene().name == "B") loadedAt = frames;
        } while (fade.Active && frames < 200);

        Assert.Empty(clicks);
        Assert.True(loadedAt > 0, "B never loaded");
        Assert.Equal(1f, alphas[loadedAt - 1]); // the load runs on a black screen
        Assert.True(alphas.Take(loadedAt - 1).SequenceEqual(alphas.Take(loadedAt - 1).Order()), "the fade out darkens steadily");
        Assert.True(alphas.Skip(loadedAt).SequenceEqual(alphas.Skip(loadedAt).OrderDescending()), "the fade in lightens steadily");
        float seconds = frames * dt;
        Assert.InRange(seconds, 0.2f, 0.3f);
        Assert.Equal(0f, alphas[^1]);

        input.Tap(new Vector2(640, 360));
        WindowFrame();
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void A_slow_frame_does_not_skip_the_fade()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        var fade = new SceneFade();
        SceneManager.transition = fade;
        SceneManager.LoadScene("A");
        Host.Frame();
        SceneManager.LoadScene("B");
        int frames = 0;
        do { fade.Advance(0.5f); Host.Frame(); frames++; } while (fade.Active && frames < 100);
        Assert.True(frames >= 6, $"the fade took {frames} frames of half a second");
    }
}
