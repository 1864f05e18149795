using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;

namespace Pool.Game.Scenes;

/// <summary>
/// A small scene that proves the drawing path: a cloth panel sprite, a rolling ball, a guide line,
/// a title and a button that counts its clicks.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Color Background = Color.Hex("#10201C");
    public static readonly Color Cloth = Color.Hex("#1E7A46");
    public static readonly Color BallColour = Color.Hex("#F2C230");
    public static readonly Color LineColour = Color.Hex("#E0524A");

    public static void Build(Scene scene)
    {
        AudioRig.Create();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Background; });

        var cloth = new GameObject("Cloth");
        cloth.transform.position = new Vector3(-4.5f, 0.2f, 1f);
        cloth.AddComponent<SpriteRenderer>(r => r.sprite = ClothSprite());

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(3.5f, 0.2f, -0.24f);
        ball.AddComponent<SphereRenderer>(r => { r.radius = 1.4f; r.material.mainTexture = BallTexture(); });
        ball.AddComponent<Roller>();

        var line = new GameObject("Guide");
        line.AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(new[] { new Vector3(-7.5f, -3.3f, -3f), new Vector3(7.5f, -3.3f, -3f) });
            l.startWidth = l.endWidth = 0.14f;
            l.startColor = l.endColor = LineColour;
            l.roundCaps = true;
        });

        var canvas = Ui.Canvas("Canvas");
        Ui.Label(canvas, "Title", GameInfo.Name, 64f, Anchor.Top, new Vector2(0, -70), new Vector2(900, 90), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var counter = Ui.Label(canvas, "Clicks", "Engine showcase", 26f, Anchor.Top, new Vector2(0, -150), new Vector2(900, 40), TextAnchor.MiddleCenter, UiTheme.textDim);
        int clicks = 0;
        Ui.Button(canvas, "Button", "Click me", () => counter.text = $"Clicked {++clicks} time{(clicks == 1 ? "" : "s")}",
            Anchor.Bottom, new Vector2(0, 50), new Vector2(260, 60));
    }

    static Sprite ClothSprite()
    {
        var p = new Painter(420, 320, "showcase-cloth");
        p.FillRoundedRect(0, 0, 420, 320, 36, Color.Hex("#5A3A22"));
        p.FillRoundedRectGradient(22, 22, 376, 276, 20, Color.Lerp(Cloth, Color.white, 0.06f), Color.Lerp(Cloth, Color.black, 0.12f));
        return new Sprite(p.Done(), 72f);
    }

    /// <summary>An equirectangular face: the ball colour with a white spot front and back and a dark band, so the roll shows.</summary>
    static Texture2D BallTexture()
    {
        const int w = 256, h = 128;
        var p = new Painter(w, h, "showcase-ball");
        p.Clear(BallColour);
        for (int x = 0; x < w; x++)
            for (int y = h / 2 - 5; y < h / 2 + 5; y++) p.Blend(x, y, Color.Hex("#7A4E08"), 0.8f);
        p.FillCircle(w / 2f, h / 2f, 26, Color.white);
        p.FillCircle(0, h / 2f, 20, Color.white);
        p.FillCircle(w, h / 2f, 20, Color.white);
        return p.Done();
    }

    /// <summary>Rolls the ball back and forth along x, turning it as a rolling ball turns.</summary>
    sealed class Roller : Behaviour
    {
        float t;
        Vector3 home;

        protected override void Start() => home = transform.position;

        protected override void Update()
        {
            float r = GetComponent<SphereRenderer>()!.radius;
            float last = MathF.Sin(t) * 1.2f;
            t += Time.deltaTime * 1.3f;
            float x = MathF.Sin(t) * 1.2f;
            transform.position = home + new Vector3(x, 0, 0);
            // Rolling along +x on a table facing the camera turns the ball about +y by distance / radius.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(x - last) / r);
            transform.rotation = Quaternion.Normalize(turn * transform.rotation);
        }
    }
}
