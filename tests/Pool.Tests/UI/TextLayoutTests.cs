/*
 * Builds scenes holding one label and inspects the glyph positions, line count and font size that
 * the label's layout reports. Label creates the scene and hands back its Text, and Layout then
 * lays that text out against its own rectangle. Glyph x and baseline are measured from the
 * upper-left corner of the box, with y growing downwards. The last test also asks UiFont for
 * widths directly.
 */
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class TextLayoutTests : UiTest
{
    Text Label(string s, Vector2 box, float size = 28, TextAnchor align = TextAnchor.UpperLeft, bool fit = false)
    {
        // The callback given to Build assigns t, so the scene has to be built before the return.
        Text t = null!;
        Build(() => t = Ui.Label(Ui.Canvas("C"), "T", s, size, Anchor.Center, Vector2.Zero, box, align, bestFit: fit));
        return t;
    }

    static TextLayout Layout(Text t) => t.GetLayout(t.rectTransform.rect.Size.ToVector2());

    [Fact]
    public void Words_wrap_inside_the_box_and_newlines_break_lines()
    {
        var t = Label("the quick brown fox jumps over the lazy dog\nend", new Vector2(200, 400));
        var l = Layout(t);
        Assert.True(l.lineCount >= 4, $"{l.lineCount} lines");
        // A glyph's right edge is its x plus its advance scaled by its size; half a unit beyond
        // the 200 wide box is tolerated for rounding.
        foreach (var g in l.glyphs)
            Assert.InRange(g.x + UiFont.Metrics(false).Advance(g.codepoint) * g.size, 0f, 200.5f);
        // "end" starts a line of its own at the left edge.
        var e = l.glyphs[^3];
        Assert.Equal(('e', 0f), (e.codepoint, e.x));
        // Markup and spaces are not glyphs.
        Assert.Equal("thequickbrownfoxjumpsoverthelazydogend".Length, l.glyphs.Count);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_inside()
    {
        var l = Layout(Label("Supercalifragilistic", new Vector2(80, 400)));
        Assert.True(l.lineCount > 1);
        Assert.True(l.width <= 80.01f);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var t = Label("A rather long sentence that will not fit at this size", new Vector2(300, 60), 40, fit: true);
        var l = Layout(t);
        Assert.True(l.fontSize < 40 && l.fontSize >= t.bestFitMinSize, $"size {l.fontSize}");
        Assert.True(l.height <= 60.01f, $"height {l.height}");
        // The same label is reused, so this fails if the shrunken size sticks: a short text must
        // return to the 40 asked for.
        t.text = "Short";
        Assert.Equal(40, Layout(t).fontSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor align, float fx, float fy)
    {
        var t = Label("Hi", new Vector2(400, 200), 40, align);
        var l = Layout(t);
        var m = UiFont.Metrics(false);
        float left = l.glyphs[0].x;
        // Ascent is a fraction of the font size, so 40 times it is the distance from the baseline
        // up to the top of the line.
        float top = l.glyphs[0].baseline - m.ascent * 40;
        // The factor says how much of the free space lies before the block: none at 0, half at 0.5
        // and the whole of it at 1.
        Assert.Equal((400 - l.width) * fx, left, 0.01);
        Assert.Equal((200 - l.height) * fy, top, 0.01);
    }

    [Fact]
    public void Size_tags_make_taller_lines_and_colour_tags_colour_glyphs()
    {
        var plain = Layout(Label("ab", new Vector2(600, 300), 20));
        var big = Layout(Label("a<size=60><color=red>b</color></size>", new Vector2(600, 300), 20));
        // Size 60 against 20 is three times as tall; 2.5 leaves some slack.
        Assert.True(big.height > plain.height * 2.5f);
        Assert.Equal((false, true), (big.glyphs[0].hasColor, big.glyphs[1].hasColor));
        Assert.Equal(Color.red, big.glyphs[1].color);
        Assert.Equal(60f, big.glyphs[1].size);
        Assert.Equal(big.glyphs[0].baseline, big.glyphs[1].baseline); // one shared baseline
    }

    [Fact]
    public void Measuring_works_without_a_window()
    {
        float w = UiFont.MeasureWidth("Pool", 30);
        Assert.InRange(w, 30f, 120f);
        Assert.True(UiFont.MeasureWidth("WWW", 30) > UiFont.MeasureWidth("iii", 30));
        Assert.Equal(UiFont.MeasureWidth("ab", 30) * 2, UiFont.MeasureWidth("ab", 60), 0.01);
        var t = Label("Pool", new Vector2(300, 60), 30);
        Assert.Equal(w, t.preferredWidth, 0.01);
    }
}
