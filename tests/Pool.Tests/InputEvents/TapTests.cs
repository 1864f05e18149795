/*
 * Feeds presses and releases that fall within a single frame through the input and UI code, first
 * on a lone button, then on the real menu and the match controls. On the button, FrameRecorder
 * notes the pointer callbacks and PollRecorder notes what polling Input gives in Update, so both
 * views of the same tap can be compared. Host supplies the input and runs the frames; one test
 * instead drives Input.Update and Runtime.Frame itself, in that order, with its own source.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Tests.Menu;
using Pool.Tests.Shot;
using Pool.Tests.UI;

namespace Pool.Tests.InputEvents;

/// <summary>Records the pointer calls and the polled pointer and key state of the frames they came in.</summary>
public sealed class FrameRecorder : Behaviour
{
    /// <summary>
    /// Entries have the form "down@12", the call and the frame count, so a test can check both the
    /// order and the frame.
    /// </summary>
    public readonly List<string> calls = new();
    protected internal override void OnPointerDown() => calls.Add($"down@{Time.frameCount}");
    protected internal override void OnPointerUp() => calls.Add($"up@{Time.frameCount}");
    protected internal override void OnPointerDrag() => calls.Add($"drag@{Time.frameCount}");
}

/// <summary>Records what the polled input said in each frame's update.</summary>
public sealed class PollRecorder : Behaviour
{
    /// <summary>
    /// Gets one entry per Update, the states joined by commas; a frame without input adds an empty
    /// string, so the last entry describes the latest frame.
    /// </summary>
    public readonly List<string> seen = new();
    protected internal override void Update()
    {
        var s = new List<string>();
        if (Input.GetMouseButtonDown(0)) s.Add("pointer down");
        if (Input.GetMouseButton(0)) s.Add("pointer held");
        if (Input.GetMouseButtonUp(0)) s.Add("pointer up");
        if (Input.GetKeyDown(KeyCode.Escape)) s.Add("esc down");
        if (Input.GetKey(KeyCode.Escape)) s.Add("esc held");
        if (Input.GetKeyUp(KeyCode.Escape)) s.Add("esc up");
        seen.Add(string.Join(", ", s));
    }
}

/// <summary>A press and its release inside one frame, as a touchpad tap or <c>xdotool click</c> arrives in a window.</summary>
public sealed class TapTests : UiTest
{
    Button button = null!;
    FrameRecorder recorder = null!;
    PollRecorder poll = null!;
    int clicks;

    /// <summary>
    /// Must run first in a test that uses the button or the recorders, since the fields are null
    /// until then. The FrameRecorder sits on the button's own object to receive its pointer calls,
    /// while the PollRecorder needs no place on a canvas.
    /// </summary>
    void OneButton() => Build(() =>
    {
        var canvas = Ui.Canvas("Menu");
        button = Ui.Button(canvas, "Play", "Play", () => clicks++, Anchor.Center, Vector2.Zero, new Vector2(200, 60));
        recorder = button.gameObject.AddComponent<FrameRecorder>();
        poll = new GameObject("Poll").AddComponent<PollRecorder>();
    });

    static readonly Vector2 OnButton = new(640, 360);

    [Fact]
    public void A_tap_inside_one_frame_is_one_click_pressed_then_released_in_that_frame()
    {
        OneButton();
        // The count goes up as the frame runs, so a tap made now is handled in the frame numbered
        // one higher.
        int frame = Time.frameCount + 1;
        Host.Tap(OnButton);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { $"down@{frame}", $"up@{frame}" }, recorder.calls);
        // "pointer held" is missing on purpose: by the time Update polls, the button has gone down
        // and up again, so both edges are true while the held state is false.
        Assert.Equal("pointer down, pointer up", poll.seen[^1]);
        Host.Frames(3);
        Assert.Equal(1, clicks);
        Assert.Equal("", poll.seen[^1]);
        Assert.Null(Runtime.PressedObject);
        Assert.Equal(ButtonState.Highlighted, button.state); // the pointer rests over it, nothing held
    }

    [Fact]
    public void A_tap_reacts_exactly_like_a_slow_click()
    {
        OneButton();
        Host.Click(OnButton);
        // Frame numbers are cut off, "down@5" becoming "down", because a slow click spreads over
        // frames and a tap does not; only the order of calls is compared.
        var slow = recorder.calls.Select(c => c.Split('@')[0]).ToArray();
        recorder.calls.Clear();
        Host.Frames(2);
        Host.Tap(OnButton);
        Assert.Equal(2, clicks);
        Assert.Equal(slow, recorder.calls.Select(c => c.Split('@')[0]).ToArray());
    }

    [Fact]
    public void Ten_taps_are_ten_clicks_and_taps_in_consecutive_frames_each_count()
    {
        OneButton();
        for (int i = 0; i < 10; i++) Host.Tap(OnButton);
        Assert.Equal(10, clicks);
        // Ten downs and ten ups; a drag call or a lost edge would change the total.
        Assert.Equal(20, recorder.calls.Count);
    }

    [Fact]
    public void A_tap_off_the_button_clicks_nothing_and_a_tap_while_held_elsewhere_ends_that_press_first()
    {
        OneButton();
        Host.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicks);
        // Held on the button, then let go and tapped again before the next frame: release, press, release.
        Host.PressAt(OnButton);
        // Read after PressAt has run its frame, so it names the frame in which the old release and
        // the whole tap are handled together.
        int frame = Time.frameCount + 1;
        Host.Tap(OnButton);
        // Letting go of the held press over the button is the first click, and the tap is the
        // second.
        Assert.Equal(2, clicks);
        // Skip(1) drops the "down" that PressAt recorded in an earlier frame.
        Assert.Equal(new[] { $"up@{frame}", $"down@{frame}", $"up@{frame}" }, recorder.calls.Skip(1));
    }

    [Fact]
    public void A_key_tap_inside_one_frame_is_seen_going_down_and_up_in_that_frame()
    {
        OneButton();
        Host.TapKey(KeyCode.Escape);
        Assert.Equal("esc down, esc up", poll.seen[^1]);
        Host.Frame();
        Assert.Equal("", poll.seen[^1]);
        // A held key still reads as before: down, held, up.
        Host.PressKey(KeyCode.Escape);
        // The key is down when the first frame polls, so it reads as both down and held; in the
        // second it has been let go and reads as up alone.
        Assert.Equal(new[] { "esc down, esc held", "esc up" }, poll.seen.TakeLast(2));
    }

    [Fact]
    public void Esc_tapped_inside_a_frame_runs_the_topmost_back_action_once()
    {
        var ran = new List<string>();
        Canvas dialog = null!;
        Build(() =>
        {
            var menu = Ui.Canvas("Menu");
            menu.gameObject.AddComponent<BackAction>().onBack.AddListener(() => ran.Add("menu"));
            // The higher sorting order puts the dialog above the menu, so its back action gets Esc
            // first.
            dialog = Ui.Canvas("Dialog", sortingOrder: 5);
            // Hiding the dialog takes its back action out of play, which lets the second Esc reach
            // the menu.
            dialog.gameObject.AddComponent<BackAction>().onBack.AddListener(() => { ran.Add("dialog"); dialog.gameObject.SetActive(false); });
        });
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "dialog" }, ran);
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "dialog", "menu" }, ran);
    }

    [Fact]
    public void A_source_that_reports_only_held_states_still_pairs_its_presses_and_releases()
    {
        OneButton();
        var held = new HeldOnly();
        held.position = OnButton;
        held.down = true;
        // Input.Update has to come before the frame that uses it. With the pressed and released
        // flags fixed at false, the two edges can come only from PointerHeld changing from true to
        // false between the two updates.
        Input.Update(held);
        Runtime.Frame(1f / 60f);
        held.down = false;
        Input.Update(held);
        Runtime.Frame(1f / 60f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A source that tells nothing but whether the pointer is down; its edge flags and keys stay
    /// false whatever happens.
    /// </summary>
    sealed class HeldOnly : IInputSource
    {
        public Vector2 position;
        public bool down;
        public Vector2 PointerPosition => position;
        public bool PointerHeld => down;
        public bool PointerPressed => false;
        public bool PointerReleased => false;
        public bool IsKeyHeld(KeyCode key) => false;
        public bool WasKeyPressed(KeyCode key) => false;
        public bool WasKeyReleased(KeyCode key) => false;
        public void MarkRead() { }
    }
}

/// <summary>Taps on the real menu: the switches, the buttons, Esc on a dialog.</summary>
public sealed class MenuTapTests : MenuTest
{
    [Fact]
    public void Each_tap_on_the_music_switch_toggles_it_once()
    {
        LoadMenu();
        Host.Frames(2);
        var toggle = Shown("MusicToggle");
        int music = Prefs.GetInt("Dev_Music");
        for (int i = 0; i < 10; i++)
        {
            Host.Tap(CentreOf(toggle));
            // With music at 1, the first tap must leave 0 and the off icon, the second 1 and the
            // on icon. Checking after every tap catches a double toggle, which an even total of
            // ten would hide.
            Assert.Equal(1 - music, Prefs.GetInt("Dev_Music"));
            Assert.Same(music == 1 ? Icons.ToggleOff : Icons.ToggleOn, toggle.GetComponent<Image>()!.sprite);
            music = 1 - music;
        }
    }

    [Fact]
    public void A_tapped_esc_closes_the_dialog_on_top_and_a_tapped_button_opens_it()
    {
        LoadMenu();
        Host.Tap(CentreOf(Shown("SwitchUser")));
        Assert.True(IsShown("SwitchUserDialog"));
        Host.TapKey(KeyCode.Escape);
        Assert.False(IsShown("SwitchUserDialog"));
        // Esc must be used up by the dialog and not also act on the menu beneath it.
        Assert.Equal(MenuScene.Name, ActiveScene);
        Host.Tap(CentreOf(Shown("Tables")));
        Host.Frame();
        Assert.True(GM.tablesCanvas!.activeInHierarchy);
        Host.TapKey(KeyCode.Escape);
        Host.Frame();
        Assert.False(GM.tablesCanvas!.activeInHierarchy);
    }

    [Fact]
    public void A_tap_on_play_changes_the_scene_like_a_click()
    {
        LoadMenu();
        Host.Tap(CentreOf(Shown("Play")));
        Host.Frame();
        Assert.Equal(Pool.Game.Menu.InitMenuScript.TutorialScene, ActiveScene);
    }
}

/// <summary>Taps on the match controls: nothing breaks, nothing strikes by itself.</summary>
public sealed class MatchTapTests : ShotTest
{
    [Fact]
    public void A_tap_on_the_power_bar_strikes_nothing_and_the_next_pull_still_strikes()
    {
        PastCountIn();
        var power = Power;
        var handle = Flat(power.cue!.transform.position);
        Host.Tap(ScreenOf(handle));
        // Forty frames give a delayed strike time to show before the test says that none came.
        Host.Frames(40);
        Assert.False(Cue.dataSent);
        // The handle has to be back exactly where it started, or the next pull would begin from a
        // shifted position.
        Assert.Equal(power.initialPos, power.cue!.transform.position);
        Assert.DoesNotContain(Log, l => l.Contains("Exception", StringComparison.Ordinal));
        // A real pull shows that the tap left no half-finished press behind to block the bar.
        Pull(0.5f);
        Assert.True(Host.RunUntil(() => Cue.dataSent, 30), "a pull after the tap did not strike");
    }

    [Fact]
    public void A_tap_on_the_table_turns_nothing_and_a_tap_on_the_spin_button_opens_the_selector()
    {
        PastCountIn();
        float before = StickAngle;
        // The point is 1.6 table units to the side of the cue ball, so a stick that turned towards
        // the tap would give a different angle.
        Host.Tap(ScreenOf(CueBall + new Vector2(1.6f, 0f)));
        Host.Frames(10);
        // Compared to three decimals, which tolerates float rounding but not a visible turn.
        Assert.Equal(before, StickAngle, 3);
        Host.Tap(ScreenOf(ShotRig.SpinButtonAt));
        Host.Frames(2);
        Assert.True(Cue.spinShowed, "the spin selector did not open");
        Assert.DoesNotContain(Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
