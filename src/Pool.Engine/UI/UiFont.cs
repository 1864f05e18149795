namespace Pool.Engine;

/// <summary>
/// The one UI typeface, regular and bold, taken from the system (DejaVu, Liberation, Noto, Segoe UI,
/// Arial, Helvetica...). Without any, text falls back to the window library's built-in font and
/// rough metrics. Metrics come from the font file itself, so layout and measuring work without a window.
/// A font size is the height from the ascender to the descender line.
/// </summary>
public static class UiFont
{
    static readonly (string regular, string bold)[] linuxCandidates =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/LiberationSans-Regular.ttf", "/usr/share/fonts/TTF/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf"),
    };

    static readonly (string regular, string bold)[] macCandidates =
    {
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Verdana.ttf", "/System/Library/Fonts/Supplemental/Verdana Bold.ttf"),
    };

    static readonly (string regular, string bold)[] windowsCandidates =
    {
        ("segoeui.ttf", "segoeuib.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("verdana.ttf", "verdanab.ttf"),
        ("tahoma.ttf", "tahomabd.ttf"),
    };

    sealed class Face
    {
        public required FontMetrics metrics;
        public byte[]? data;
        public string? path;
    }

    static Face? regular, bold;
    static volatile bool searched;
    static readonly object searching = new(); // the start-up rasterises a first atlas on a worker while the window opens

    /// <summary>Path of the regular face in use, or null when the built-in fallback is used.</summary>
    public static string? regularPath { get { Load(); return regular!.path; } }
    /// <summary>Path of the bold face in use (the regular one when no bold file exists).</summary>
    public static string? boldPath { get { Load(); return bold!.path; } }
    /// <summary>True when a TrueType file was found (metrics exact), false for the built-in fallback.</summary>
    public static bool hasFontFile => regularPath is not null;

    /// <summary>Width of a single line of plain text (no markup), in the units of <paramref name="size"/>.</summary>
    public static float MeasureWidth(string text, float size, FontStyle style = FontStyle.Normal)
    {
        var m = Metrics(style == FontStyle.Bold);
        float w = 0, best = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { best = Math.Max(best, w); w = 0; continue; }
            w += m.Advance(rune.Value) * size;
        }
        return Math.Max(best, w);
    }

    /// <summary>Distance between the baselines of two lines of this size.</summary>
    public static float LineHeight(float size) => Metrics(false).lineHeight * size;

    /// <summary>Uses a particular TrueType file (and optional bold file) instead of the system search. Call before drawing.</summary>
    public static void Use(string regularFile, string? boldFile = null)
    {
        var r = TryFace(regularFile) ?? throw new FileNotFoundException("not a readable TrueType font", regularFile);
        regular = r;
        bold = (boldFile is null ? null : TryFace(boldFile)) ?? r;
        searched = true;
        version++;
    }

    static int version;
    /// <summary>Changes whenever the faces change (layouts cached against old metrics are stale).</summary>
    internal static int Version => version;

    /// <summary>
    /// Has the letters of this style and size (in the 1280×720 layout's pixels, on a window of the size given) rasterised
    /// on a worker, ahead of the first frame that draws them: for a screen's title, which takes a good part of a frame.
    /// </summary>
    public static void PrepareAhead(FontStyle style, float size, int screenWidth, int screenHeight) =>
        UiFontAtlases.PrepareAhead(style == FontStyle.Bold, size * CanvasScaler.Compute(screenWidth, screenHeight, new System.Numerics.Vector2(1280f, 720f), 0.5f));

    internal static FontMetrics Metrics(bool isBold)
    {
        Load();
        return (isBold ? bold : regular)!.metrics;
    }

    internal static byte[]? Data(bool isBold)
    {
        Load();
        return (isBold ? bold : regular)!.data;
    }

    static void Load()
    {
        if (searched) return;
        lock (searching)
        {
            if (searched) return;
            Search();
            searched = true;
        }
    }

    static void Search()
    {
        foreach (var (r, b) in Candidates())
        {
            var face = TryFace(r);
            if (face is null) continue;
            regular = face;
            bold = TryFace(b) ?? face;
            return;
        }
        Debug.Log("UI font: no system TrueType font found, using the built-in font");
        regular = new Face { metrics = FontMetrics.Approximate(false) };
        bold = new Face { metrics = FontMetrics.Approximate(true) };
    }

    static Face? TryFace(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            var m = FontMetrics.FromTrueType(data);
            return m is null ? null : new Face { metrics = m, data = data, path = path };
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static IEnumerable<(string, string)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            foreach (var (r, b) in windowsCandidates) yield return (Path.Combine(dir, r), Path.Combine(dir, b));
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var c in macCandidates) yield return c;
        }
        foreach (var c in linuxCandidates) yield return c;
    }
}
