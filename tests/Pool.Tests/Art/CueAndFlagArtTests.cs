using Pool.Engine;
using Pool.Game.Art;

namespace Pool.Tests.Art;

public sealed class CueAndFlagArtTests
{
    static float Diff(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));

    static int CountryNumber(string name) => Countries.All.Select((c, i) => (c, i)).First(x => x.c.Name == name).i;

    /// <summary>The colour a flag shows at a point given as fractions of its width and height.</summary>
    static Color FlagAt(string country, float fx, float fy)
    {
        var tex = FlagArt.Flag(CountryNumber(country)).texture;
        return tex.GetPixel((int)(fx * tex.width), (int)(fy * tex.height));
    }

    [Theory]
    [InlineData("Japan", 0.5, 0.5, "#BC002D")]
    [InlineData("Japan", 0.12, 0.5, "#FFFFFF")]
    [InlineData("Germany", 0.5, 0.16, "#000000")]
    [InlineData("Germany", 0.5, 0.5, "#DD0000")]
    [InlineData("Germany", 0.5, 0.8, "#FFCE00")]
    [InlineData("France", 0.15, 0.5, "#0055A4")]
    [InlineData("France", 0.85, 0.5, "#EF4135")]
    [InlineData("Canada", 0.5, 0.5, "#D52B1E")]       // the leaf
    [InlineData("Canada", 0.3, 0.15, "#FFFFFF")]      // the white square beside it
    [InlineData("Canada", 0.1, 0.5, "#D52B1E")]       // the hoist bar
    [InlineData("United Kingdom", 0.5, 0.5, "#C8102E")]
    [InlineData("United Kingdom", 0.5, 0.05, "#C8102E")]
    [InlineData("United Kingdom", 0.367, 0.08, "#012169")]
    [InlineData("United Kingdom", 0.237, 0.279, "#C8102E")] // the red saltire lies below the diagonal at the hoist's top
    [InlineData("United Kingdom", 0.263, 0.221, "#FFFFFF")] // and the broad white above it
    [InlineData("United Kingdom", 0.737, 0.221, "#C8102E")] // at the fly's top it lies above the diagonal
    [InlineData("United States", 0.8, 0.04, "#B22234")] // the top stripe is red
    [InlineData("United States", 0.8, 0.11, "#FFFFFF")]
    [InlineData("India", 0.5, 0.5, "#000080")]        // the wheel's hub
    [InlineData("India", 0.5, 0.15, "#FF9933")]
    [InlineData("Sweden", 0.375, 0.2, "#FECC00")]     // the cross's upright, towards the hoist
    [InlineData("Sweden", 0.7, 0.2, "#006AA7")]
    [InlineData("China", 0.5, 0.8, "#EE1C25")]
    [InlineData("China", 0.167, 0.25, "#FFDE00")]     // the large star's middle
    [InlineData("Vietnam", 0.5, 0.5, "#FFFF00")]
    [InlineData("Switzerland", 0.5, 0.5, "#FFFFFF")]
    [InlineData("Switzerland", 0.1, 0.1, "#DA291C")]
    public void Flags_show_their_colours_where_they_belong(string country, double fx, double fy, string hex)
    {
        var c = FlagAt(country, (float)fx, (float)fy);
        Assert.True(Diff(Color.Hex(hex), c) < 0.12f, $"{country} at ({fx}, {fy}): expected about {hex}, got {c}");
    }

    [Fact]
    public void Every_flag_and_every_cue_is_its_own_picture_painted_once()
    {
        Assert.Equal(22, FlagArt.Count);
        Assert.Equal(22, CueArt.CountryCount);
        Assert.True(CueArt.ExtraNames.Count >= 4);
        var flags = Enumerable.Range(0, FlagArt.Count).Select(FlagArt.Flag).ToArray();
        var cues = Enumerable.Range(0, CueArt.Count).Select(i => CueArt.Stick(i, 0.18f)).ToArray();
        foreach (var set in new[] { flags, cues })
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.False(set[i].texture.Pixels.AsSpan().SequenceEqual(set[j].texture.Pixels), $"{set[i].name} and {set[j].name} look the same");
        Assert.Same(FlagArt.Flag(3), FlagArt.Flag(3));
        Assert.Same(CueArt.Stick(25, 0.18f), CueArt.Stick(25, 0.18f));
        Assert.Throws<ArgumentOutOfRangeException>(() => FlagArt.Flag(22));
    }

    [Theory]
    [InlineData("Germany")]
    [InlineData("Italy")]
    [InlineData("Sweden")]
    [InlineData("Canada")]
    public void A_country_cue_is_dressed_in_its_flag_colours(string country)
    {
        int i = CountryNumber(country);
        var c = Countries.All[i];
        var tex = CueArt.Stick(i, 0.18f).texture;
        int mid = tex.height / 2;
        // Just above the middle line the shading is near full light: compare the hue-carrying channels loosely.
        Color At(float t) => tex.GetPixel((int)(t * tex.width), mid - 3);
        static bool Near(Color want, Color got) => Diff(want, got) < 0.3f;
        Assert.True(Near(c.Butt, At(0.1f)), $"{country} butt: {At(0.1f)} against {c.Butt}");
        // The wrap runs through the flag's bands from the butt end.
        Assert.True(Near(c.Wrap[0], At(0.24f)), $"{country} wrap start: {At(0.24f)} against {c.Wrap[0]}");
        Assert.True(Near(c.Wrap[^1], At(0.44f)), $"{country} wrap end: {At(0.44f)} against {c.Wrap[^1]}");
    }
}
