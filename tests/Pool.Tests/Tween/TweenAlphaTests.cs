/*
 * Checks which components on an object an alpha tween fades, and that it leaves their colour
 * channels alone. Each row builds an object from a list of words, runs the tween for its one
 * second and reads every target back. The rows fix the precedence: a canvas group is faded instead
 * of an image or raw image beside it, while a text fades along with either.
 */
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenAlphaTests : TweenTest
{
    static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);

    // Targets on the object, and those whose alpha the tween changes.
    [Theory]
    [InlineData("group image", "group")]
    [InlineData("group raw", "group")]
    [InlineData("image", "image")]
    [InlineData("raw", "raw")]
    [InlineData("image text", "image text")]
    [InlineData("group text", "group text")]
    [InlineData("renderer", "renderer")]
    [InlineData("renderer image", "image")]
    [InlineData("renderer raw", "raw renderer")]
    public void Fades_the_targets_it_finds_on_its_object(string present, string faded)
    {
        var go = Obj();
        var has = present.Split(' ');
        var group = has.Contains("group") ? go.AddComponent<CanvasGroup>() : null;
        var image = has.Contains("image") ? go.AddComponent<Image>(i => i.color = Tint) : null;
        var raw = has.Contains("raw") ? go.AddComponent<RawImage>(i => i.color = Tint) : null;
        var text = has.Contains("text") ? go.AddComponent<Text>(i => i.color = Tint) : null;
        var renderer = has.Contains("renderer") ? go.AddComponent<StubRenderer>(r => r.material.color = Tint) : null;
        // Added after the targets, because the tween looks for them on its object when it is set
        // up.
        var tween = go.AddComponent<TweenAlpha>(t => { t.duration = 1f; t.startValue = 1f; t.endValue = 0.25f; });

        // The readers are lazy, so those of absent components hold a null that is never touched:
        // Expect calls only the ones named in the row.
        var alphas = new (string name, Func<float> read)[]
        {
            ("group", () => group!.alpha),
            ("image", () => image!.color.a),
            ("raw", () => raw!.color.a),
            ("text", () => text!.color.a),
            ("renderer", () => renderer!.material.color.a),
        };
        // Targets that are present but not meant to fade must still be at 1, so a tween that fades
        // too much fails as well.
        void Expect(float fadedAlpha)
        {
            foreach (var (name, read) in alphas)
                if (has.Contains(name)) Assert.Equal(faded.Split(' ').Contains(name) ? fadedAlpha : 1f, read(), 5);
        }

        tween.Begin();
        // Eight frames of 1/16 s reach half time, where the default curve gives 0.5: 1 + (0.25 -
        // 1) × 0.5 = 0.625.
        Host.Frames(8);
        Expect(0.625f);
        Host.Frames(8);
        Expect(0.25f);

        // An absent component yields a null colour and is skipped.
        foreach (var c in new[] { image?.color, raw?.color, text?.color, renderer?.material.color })
            if (c is { } colour) Assert.Equal((Tint.r, Tint.g, Tint.b), (colour.r, colour.g, colour.b));
    }

    [Fact]
    public void Set_up_takes_no_renderer_when_the_object_has_a_text()
    {
        var go = Obj();
        go.AddComponent<Text>();
        go.AddComponent<StubRenderer>();
        var tween = go.AddComponent<TweenAlpha>();

        Assert.NotNull(tween.textAlpha);
        Assert.Null(tween.renderAlpha);
    }
}
