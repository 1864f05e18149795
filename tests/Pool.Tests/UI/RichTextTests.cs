/*
 * Checks RichText.Parse, which splits a marked-up string into the text to show and a list of
 * styled runs. The theory compares the text alone: known tags vanish, while an unknown tag, a bad
 * value or a stray closing tag stays as typed. The fact compares the runs, whose start positions
 * count characters of the stripped text, not of the markup.
 */
using Pool.Engine;

namespace Pool.Tests.UI;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Break</b> shot", "Break shot")]
    [InlineData("<color=red>Foul</color>!", "Foul!")]
    [InlineData("<color=#33CC66>ok</color>", "ok")]
    [InlineData("<color=#33CC6680>half</color>", "half")]
    [InlineData("<size=40>Big</size> small", "Big small")]
    [InlineData("<b><color=good>nested <size=12>deep</size></color></b>", "nested deep")]
    [InlineData("<i>italic</i>", "<i>italic</i>")]                    // unknown tags stay as text
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("score </b> 7", "score </b> 7")]                      // nothing open to close
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]    // unknown colour
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<b>unclosed", "unclosed")]
    public void Markup_is_removed_and_anything_else_is_kept(string markup, string shown)
        => Assert.Equal(shown, RichText.Parse(markup).text);

    [Fact]
    public void Runs_carry_the_style_of_their_tags()
    {
        var r = RichText.Parse("A<b>B<color=#FF0000>C<size=50>D</size></color></b>E");
        Assert.Equal("ABCDE", r.text);
        // Closing a tag brings back the enclosing style, so E is plain again, while D at index 3
        // keeps the bold and red of the tags around it.
        Assert.Equal(new TextRun[]
        {
            new(0, 1, null, false, null),
            new(1, 1, null, true, null),
            new(2, 1, Color.Hex("#FF0000"), true, null),
            new(3, 1, Color.Hex("#FF0000"), true, 50f),
            new(4, 1, null, false, null),
        }, r.runs);
    }
}
