/*
 * Checks the factor that turns reference pixels into screen pixels, for a canvas with a scaler at
 * several window sizes and for a bare canvas, which keeps a factor of 1.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class CanvasScalerTests : UiTest
{
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]       // geometric mean of 2 and 1
    [InlineData(1280, 1024, 1f, 1.42222f)]
    [InlineData(1280, 1024, 0.5f, 1.19257f)]
    [InlineData(800, 600, 0f, 0.625f)]
    [InlineData(800, 600, 0.5f, 0.72169f)]
    public void Factor_blends_the_width_and_height_ratios_logarithmically(int w, int h, float match, float expected)
    {
        // The factor is (w / 1280)^(1 - match) × (h / 720)^match. For 800×600 at 0.5 that is the
        // square root of 0.625 × 0.83333, or 0.72169.
        Resize(w, h);
        Canvas canvas = null!;
        Build(() => canvas = Ui.Canvas("C", 0, match));
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas box is the whole screen in reference pixels.
        var rt = canvas.GetComponent<RectTransform>()!;
        // At 2560×720 with match 0 the box is 1280×360. The tolerance absorbs the rounding of the
        // expected factors.
        Assert.Equal(w / expected, rt.rect.Width, 0.1);
        Assert.Equal(h / expected, rt.rect.Height, 0.1);
    }

    [Fact]
    public void Canvas_without_a_scaler_uses_screen_pixels_and_follows_resizes()
    {
        Canvas canvas = null!;
        Image panel = null!;
        Build(() =>
        {
            var go = new GameObject("Bare");
            canvas = go.AddComponent<Canvas>();
            // Stretched with a size of -20, the panel loses 10 pixels on each side, before and
            // after the resize.
            panel = Ui.Panel(canvas, "P", Anchor.Stretch, Vector2.Zero, new Vector2(-20, -20));
        });
        Assert.Equal(1f, canvas.scaleFactor);
        Near(new(10, 10, 1260, 700), panel.GetScreenRect());
        Resize(1000, 500);
        Near(new(10, 10, 980, 480), panel.GetScreenRect());
    }
}
