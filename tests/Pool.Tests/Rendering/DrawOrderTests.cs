using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.Rendering;

public sealed class DrawOrderTests : EngineTest
{
    readonly WorldDrawPass pass = new(new RecordingCanvas());

    static SpriteRenderer Put(string name, float z, int order = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, 0, z);
        return go.AddComponent<SpriteRenderer>(r => r.sortingOrder = order);
    }

    string[] Order() => pass.CollectSorted().Select(r => r.name).ToArray();

    [Fact]
    public void Farther_first_then_lower_sorting_order_then_older()
    {
        LoadScene("s", _ =>
        {
            Put("table", 1f);
            Put("ball", -0.24f);
            Put("guide", -3f);
            Put("score", -9f);
            Put("guide-top", -3f, order: 5);
            Put("guide-under", -3f, order: -1);
            Put("ball-2", -0.24f);
        });
        Assert.Equal(new[] { "table", "ball", "ball-2", "guide-under", "guide", "guide-top", "score" }, Order());
    }

    [Fact]
    public void A_layer_depth_draws_a_picture_at_that_depth_wherever_its_object_lies()
    {
        LoadScene("s", _ =>
        {
            Put("table", 1f);
            Put("ball", -0.24f);
            Put("guide", -3f).layerDepth = -0.22f;
            Put("cue", -4f);
            Put("ring", -3f, order: -1).layerDepth = -0.22f;
        });
        Assert.Equal(new[] { "table", "ring", "guide", "ball", "cue" }, Order());
        Assert.Equal(-3f, GameObject.Find("guide")!.transform.position.Z);
    }

    [Fact]
    public void World_z_counts_not_local_z_and_moves_are_seen_next_frame()
    {
        SpriteRenderer? child = null;
        LoadScene("s", _ =>
        {
            var holder = new GameObject("holder");
            holder.transform.position = new Vector3(0, 0, -5f);
            child = Put("child", 1f, parent: holder.transform);   // world z −4
            Put("at-minus-3", -3f);
        });
        Assert.Equal(new[] { "at-minus-3", "child" }, Order());

        child!.transform.parent!.position = Vector3.Zero;
        Assert.Equal(new[] { "child", "at-minus-3" }, Order());
    }

    [Fact]
    public void Only_visible_renderers_of_live_objects_are_drawn()
    {
        SpriteRenderer? disabled = null, hidden = null, destroyed = null;
        GameObject? template = null;
        LoadScene("s", _ =>
        {
            Put("shown", 0f);
            disabled = Put("disabled", 0f);
            var parent = new GameObject("parent");
            hidden = Put("under-inactive", 0f, parent: parent.transform);
            parent.SetActive(false);
            destroyed = Put("destroyed", 0f);
            template = GameObject.CreateTemplate("spark");
            template.AddComponent<SpriteRenderer>();
        });
        disabled!.enabled = false;
        EngineObject.Destroy(destroyed!.gameObject);
        Host.Frame();
        Assert.Equal(new[] { "shown" }, Order());

        var clone = EngineObject.Instantiate(template!);
        clone.transform.position = new Vector3(0, 0, 2f);
        hidden!.transform.parent!.gameObject.SetActive(true);
        Assert.Equal(new[] { "spark(Clone)", "shown", "under-inactive" }, Order());
    }

    [Fact]
    public void A_scene_load_drops_the_old_scenes_renderers_but_keeps_survivors()
    {
        SceneManager.Register("a", _ =>
        {
            Put("old", 0f);
            var keep = Put("kept", 1f);
            EngineObject.DontDestroyOnLoad(keep.gameObject);
        });
        SceneManager.Register("b", _ => Put("new", 0f));
        Host.Load("a");
        Assert.Equal(new[] { "kept", "old" }, Order());
        Host.Load("b");
        Assert.Equal(new[] { "kept", "new" }, Order());
    }

    [Fact]
    public void Draw_clears_with_the_main_cameras_background_and_draws_in_order()
    {
        var canvas = new RecordingCanvas();
        var drawPass = new WorldDrawPass(canvas);
        var tex = new Texture2D(4, 4);
        LoadScene("s", _ =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(1, 2, -10);
            cam.AddComponent<Camera>(c => { c.orthographicSize = 3f; c.backgroundColor = Color.red; });
            var ball = new GameObject("ball");
            ball.transform.position = new Vector3(0, 0, -0.24f);
            ball.AddComponent<SphereRenderer>();
            var felt = new GameObject("felt");
            felt.AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(tex));
        });
        drawPass.Draw();
        Assert.Equal(new[] { "begin", "quad", "sphere", "end" }, canvas.Calls);
        Assert.Equal(Color.red, canvas.Background);
        Assert.Equal(new WorldView(1, 2, -10, 3f * 1280 / 720, 3f), canvas.View);
    }
}

public sealed class WorldPassAllocationTests : EngineTest
{
    sealed class NullCanvas : IWorldCanvas
    {
        public void Begin(in WorldView view, Color background) { }
        public void Quad(Texture2D? texture, in Quad4 corners, in Quad4Uv uv, Color color) { }
        public void Triangles(TriangleBuffer triangles) { }
        public void Sphere(in Matrix4x4 model, Texture2D? texture, Color color) { }
        public void End() { }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var tex = new Texture2D(8, 8);
        LoadScene("s", _ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            for (int i = 0; i < 16; i++)
            {
                var ball = new GameObject("ball");
                ball.transform.position = new Vector3(i * 0.3f, 0, -0.24f - i * 0.001f);
                ball.AddComponent<SphereRenderer>();
            }
            new GameObject("felt").AddComponent<SpriteRenderer>(s => s.sprite = new Sprite(tex));
            new GameObject("ring").AddComponent<ShapeRenderer>(s => s.shape = ShapeKind.Ring);
            new GameObject("guide").AddComponent<LineRenderer>(l =>
            {
                l.SetPositions(new[] { new Vector3(0, 0, -3), new Vector3(3, 1, -3), new Vector3(5, -2, -3) });
                l.roundCaps = true;
            });
        });
        var pass = new WorldDrawPass(new NullCanvas());
        pass.Draw();
        pass.Draw();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) pass.Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
