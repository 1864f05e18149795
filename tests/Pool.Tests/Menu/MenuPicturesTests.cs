/*
 * Compares the pictures the menu shows with fresh paintings made in the test, pixel for pixel, so
 * a picture that arrives unfinished or on the wrong object fails. PictureOf takes the texture from
 * the image on a menu object, and the first two tests hold it against the result of the matching
 * Paint call. The portraits have no painting to compare with, so they are checked for being
 * distinct and not blank. The last test calls Easel directly and uses a call count and the files
 * in the data folder to tell a new painting from a stored one.
 */
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;

namespace Pool.Tests.Menu;

/// <summary>
/// The menu's pictures are painted off the main thread after the menu is built; whatever shows them or reads
/// them gets the finished picture, the same as painting it on the spot.
/// </summary>
public sealed class MenuPicturesTests : MenuTest
{
    static Texture2D PictureOf(GameObject go) => go.GetComponent<Image>()!.sprite!.texture;

    [Fact]
    public void The_cue_panel_shows_every_flag_and_cue_as_painted()
    {
        LoadMenu();
        Click("Cues");
        var panel = GameObject.FindObjectOfType<Dev_CountrySelectionManager>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        // Flag i must belong to country i, so changing the order of one list without the other
        // fails here.
        for (int i = 0; i < FlagArt.Count; i++)
            Assert.True(FlagArt.Paint(Countries.All[i]).Pixels.AsSpan().SequenceEqual(PictureOf(panel.listOfCountryFlags[i].gameObject).Pixels),
                $"the flag of {Countries.All[i].Name} differs from its painting");
        // The preview's cue: the chosen country's colours on the butt, the maple shaft towards the tip.
        var cue = PictureOf(panel.cuesObj!.gameObject);
        var shaft = cue.GetPixel(cue.width * 4 / 5, cue.height / 2);
        Assert.True(shaft.r > 0.7f && shaft.g > 0.6f && shaft.b > 0.4f, $"the shaft shows {shaft}");
    }

    [Fact]
    public void The_tables_show_their_looks_as_painted()
    {
        LoadMenu();
        OpenTables();
        var (w, h) = TableArt.PixelSize;
        for (int look = 0; look < TableArt.Looks.Count; look++)
        {
            var shown = PictureOf(Shown("Table" + look).transform.Find("Picture")!.gameObject);
            Assert.True(TablePicture.Paint(TableArt.Looks[look], w, h, TableArt.PixelsPerUnit).Pixels.AsSpan().SequenceEqual(shown.Pixels),
                $"table {look} differs from its painting");
        }
    }

    [Fact]
    public void The_head_to_head_reel_has_every_portrait_painted()
    {
        LoadMenu();
        Click("HeadToHead");
        Host.Frames(10);
        var portraits = Avatars.All.Select(s => s.texture).ToArray();
        // Distinct works on the hashes because arrays would be compared by reference; two
        // portraits with equal pixels, such as two blank ones, lower the count.
        Assert.Equal(portraits.Length, portraits.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))).Distinct().Count());
        foreach (var t in portraits)
        {
            // A single blank portrait would still be distinct from the rest, so the opacity in the
            // middle is checked as well.
            var middle = t.GetPixel(t.width / 2, t.height / 2);
            Assert.True(middle.a > 0.99f, $"{t.name} is blank in the middle");
        }
    }

    [Fact]
    public void A_kept_painting_lands_in_the_data_folder_and_is_read_back_from_it()
    {
        int painted = 0;
        Texture2D Paint()
        {
            painted++;
            return FlagArt.Paint(Countries.All[3]);
        }
        var first = Easel.Picture("kept-flag", FlagArt.Width, FlagArt.Height, Paint, keep: "test");
        // The pixels are read before the folder is searched, because reading them waits for the
        // finished picture.
        var pixels = first.Pixels;
        var file = Assert.Single(Directory.GetFiles(Path.Combine(DataFolder, PaintCache.FolderName)));
        Assert.Contains("-kept-flag-", Path.GetFileName(file));

        var again = Easel.Picture("kept-flag", FlagArt.Width, FlagArt.Height, Paint, keep: "test");
        Assert.Equal(pixels, again.Pixels);
        // Still one: the second request got its equal pixels without running Paint.
        Assert.Equal(1, painted);

        // With no keep argument the same picture is painted again, which raises the count to two
        // and adds no file.
        var cheap = Easel.Picture("not-kept", FlagArt.Width, FlagArt.Height, Paint);
        Assert.Equal(pixels, cheap.Pixels);
        Assert.Equal(2, painted);
        Assert.Single(Directory.GetFiles(Path.Combine(DataFolder, PaintCache.FolderName)));
    }
}
