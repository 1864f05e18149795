using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;
using Xunit.Abstractions;

namespace Pool.Tests.Art;

/// <summary>Draws the table with a full set of balls in a real window and checks where things land on screen.</summary>
public sealed class TableOnScreenTests : EngineTest
{
    readonly ITestOutputHelper output;
    public TableOnScreenTests(ITestOutputHelper output) => this.output = output;

    [InProcessWindowFact]
    public void The_table_and_balls_line_up_with_the_table_geometry_on_screen()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "table.png");
        if (File.Exists(path)) File.Delete(path);
        SceneManager.Register("table", _ => Build());
        SceneManager.LoadScene("table");
        WindowHost.Run(new WindowOptions { FixedFrameTime = 1f / 60f, Title = "table check", Width = 1280, Height = 720, Frames = 5, ScreenshotPath = path, FrameCap = 0 });

        var shot = ImageFiles.Load(path);
        Assert.NotNull(shot);
        output.WriteLine($"saved {path}");
        var cam = Camera.main!;
        Color At(Vector2 world)
        {
            var s = cam.WorldToScreenPoint(new Vector3(world, 0));
            return shot.GetPixel((int)s.X, (int)s.Y);
        }
        static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

        foreach (var p in TableGeometry.Pockets) Assert.True(Luma(At(p)) < 0.05f, $"pocket at {p} is not dark on screen");
        var cloth = At(TableGeometry.CentreSpot + new Vector2(1, 1));
        Assert.True(cloth.g > cloth.r + 0.15f, $"the cloth should be green, got {cloth}");
        // The 8 sits in the middle of the rack, its disc facing the camera; the yellow 1 at the apex.
        var one = At(TableGeometry.RackPositions[0] + new Vector2(-0.11f, 0.07f));
        Assert.True(one.r > 0.5f && one.g > 0.35f && one.b < 0.3f, $"the 1 should show yellow, got {one}");
        var eight = At(TableGeometry.RackPositions[4] + new Vector2(0.14f, -0.1f));
        Assert.True(Luma(eight) < 0.15f, $"the 8 should show black, got {eight}");
    }

    static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Color.Hex("#0E1714"); });

        var table = new GameObject("Table");
        table.transform.position = new Vector3(TableGeometry.CentreSpot, 1f);
        table.AddComponent<SpriteRenderer>(r => r.sprite = TableArt.Table(0));

        var spots = TableGeometry.RackPositions.ToList();
        for (int i = 0; i < 7; i++) spots.Add(new Vector2(-4.5f + i * 1.3f, 1.2f));
        spots.Add(TableGeometry.BreakSpot);
        var numbers = TableGeometry.RackOrder.Concat(Enumerable.Range(9, 7)).Append(0).ToList();
        for (int i = 0; i < numbers.Count; i++)
        {
            int n = numbers[i];
            var shadow = new GameObject($"Shadow {n}");
            shadow.transform.position = new Vector3(spots[i] + Shadows.Offset, Shadows.Z);
            shadow.AddComponent<SpriteRenderer>(r => r.sprite = Shadows.Ball);
            var ball = new GameObject($"Ball {n}");
            ball.transform.position = new Vector3(spots[i], TableGeometry.BallZ);
            ball.AddComponent<SphereRenderer>(r => { r.radius = TableGeometry.BallRadius; r.material.mainTexture = BallFaces.Face(n); });
        }
    }
}
