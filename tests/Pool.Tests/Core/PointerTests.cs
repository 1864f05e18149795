using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Core;

public sealed class PointerTests : EngineTest
{
    sealed class Grab : Behaviour
    {
        public readonly List<string> calls = new();
        protected internal override void OnPointerDown() => calls.Add("down");
        protected internal override void OnPointerDrag() => calls.Add("drag");
        protected internal override void OnPointerUp() => calls.Add("up");
    }

    Grab back = null!, front = null!;
    int clicks;

    // 72 pixels a world unit; the world origin is at the window centre (640, 360).
    static Vector2 Screen(float x, float y) => new(640 + x * 72, 360 - y * 72);

    void Build(Scene _)
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5);
        GameObject Disc(string name, float x, float z)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 0, z);
            go.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Circle; s.size = new Vector2(2, 2); });
            return go;
        }
        back = Disc("back", 0, 1).AddComponent<Grab>();
        front = Disc("front", 0.5f, -1).AddComponent<Grab>();
        var canvas = Ui.Canvas("ui");
        Ui.Button(canvas, "button", "Over the world", () => clicks++, Anchor.Center, new Vector2(-5 * 72, 0), new Vector2(200, 80));
        Disc("under-button", -5, 0).AddComponent<Grab>();
    }

    [Fact]
    public void Press_drag_and_release_go_to_the_nearest_object_under_the_pointer()
    {
        LoadScene("P", Build);
        Host.PressAt(Screen(0.8f, 0)); // both discs cover it; the front one is nearer the camera
        Host.DragTo(Screen(4, 2), 3);
        Host.Release();
        Assert.Equal(new[] { "down", "drag", "drag", "drag", "up" }, front.calls);
        Assert.Empty(back.calls);

        Host.Click(Screen(-0.8f, 0)); // only the back disc is there
        Assert.Equal(new[] { "down", "up" }, back.calls);
    }

    [Fact]
    public void A_press_on_the_interface_never_reaches_the_world_below_it()
    {
        LoadScene("P", Build);
        var under = GameObject.Find("under-button")!.GetComponent<Grab>()!;
        Host.Click(Screen(-5, 0));
        Assert.Equal(1, clicks);
        Assert.Empty(under.calls);
        Host.Click(Screen(-5, 0.95f)); // above the button, still on the disc
        Assert.Equal(new[] { "down", "up" }, under.calls);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_axes_are_the_movement_this_frame_scaled_to_the_reference_height()
    {
        LoadScene("P", Build);
        Host.Pointer.MoveTo(new Vector2(100, 100));
        Host.Frame();
        Host.Pointer.MoveTo(new Vector2(130, 80));
        Host.Frame();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4); // up is positive
        Host.Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }
}
