/*
 * Checks that a colour tween paints the image, text and material on its object, and how its timer
 * behaves when it is begun again. Frames are 1/16 s, so a one-second tween is exactly half way
 * after eight frames and done after sixteen.
 */
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenColorTests : TweenTest
{
    [Fact]
    public void Paints_image_text_and_material_while_moving_and_lands_the_result_on_the_end()
    {
        var go = Obj();
        var image = go.AddComponent<Image>();
        var text = go.AddComponent<Text>();
        var renderer = go.AddComponent<StubRenderer>();
        var from = new Color(1f, 0f, 0f, 1f);
        var to = new Color(0f, 0f, 1f, 0f);
        var tween = go.AddComponent<TweenColor>(t => { t.duration = 1f; t.startingColor = from; t.endColor = to; });
        var completions = CountCompletions(tween);

        tween.Begin();
        Host.Frames(8);
        // The curve gives 0.5 at half time, so every channel is midway, alpha included: from 1 to
        // 0 gives 0.5.
        var half = new Color(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(half, tween.getColorResults());
        Assert.Equal(half, image.color);
        Assert.Equal(half, text.color);
        Assert.Equal(half, renderer.material.color);

        Host.Frames(7);
        // Taken on frame 15, the last one before the end. Frame 16 completes the tween and moves
        // only the result to the end colour.
        var lastPainted = image.color;
        Host.Frame();
        Assert.Equal(1, completions());
        Assert.Equal(to, tween.getColorResults());
        // The widgets keep the colour of the last moving frame, a hair short of the end.
        Assert.Equal(lastPainted, image.color);
        Assert.Equal(lastPainted, text.color);
        Assert.NotEqual(to, image.color);
    }

    [Fact]
    public void Two_colour_begin_plays_on_from_the_current_timer()
    {
        var tween = Obj().AddComponent<TweenColor>(t => t.duration = 1f);
        tween.Begin();
        Host.Frames(8);

        tween.Begin(Color.white, Color.black);
        Host.Frame();

        // The timer is not reset by the second Begin: eight frames before it and one after make
        // 9/16 = 0.5625.
        Assert.Equal(0.5625f, tween.timer);
        Assert.Equal(Color.Lerp(Color.white, Color.black, TweenCurve.EaseInOut().Evaluate(0.5625f)), tween.getColorResults());
    }
}
