using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// A bold band across the upper middle of the table saying what the last shot came to: a foul, a miss. It fades in,
/// stays up for <see cref="Duration"/> seconds of real time (held while the match is paused), fades out, takes no
/// presses and never stops play. The band is see-through, so the balls under it stay in sight; a foul is edged in
/// red, a miss in amber. What is told in one frame shares one band.
/// </summary>
public sealed class MatchBanner : Behaviour
{
    /// <summary>Real seconds a banner stays up, its fades included.</summary>
    public const float Duration = 2.5f;

    const float FadeIn = 0.15f, FadeOut = 0.35f;
    const float Padding = 120f, Margin = 40f, MinWidth = 560f, MaxWidth = 800f;
    /// <summary>How much smaller than its size the band starts, growing to it as it fades in.</summary>
    const float PopFrom = 0.92f;

    public Text? label;
    public CanvasGroup? group;
    /// <summary>The band's two edges, coloured by what is told.</summary>
    public Image[] edges = Array.Empty<Image>();
    float left;
    int shownFrame = -1;

    /// <summary>The text up now, or null when no banner is showing.</summary>
    public string? Showing => gameObject.activeSelf && label is not null ? label.text : null;

    /// <summary>True when the band up now tells a foul (edged red) rather than only a miss (edged amber).</summary>
    public bool ToldFoul { get; private set; }

    /// <summary>Puts <paramref name="text"/> up for the next <see cref="Duration"/> seconds; a second text in the same frame joins the first.</summary>
    public void Show(string text)
    {
        if (label is null) return;
        bool joins = shownFrame == Time.frameCount && gameObject.activeSelf;
        label.text = joins ? label.text + " · " + text : text;
        ToldFoul = (joins && ToldFoul) || !IsMiss(text);
        foreach (var e in edges) e.color = ToldFoul ? UiTheme.danger : UiTheme.warn;
        shownFrame = Time.frameCount;
        left = Duration;
        gameObject.SetActive(true);
        Fit();
        Fade();
    }

    static bool IsMiss(string text) => text.StartsWith("Miss ", StringComparison.Ordinal);

    protected override void Update()
    {
        if (Time.timeScale <= 0f) return; // paused: the note waits for the player
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) gameObject.SetActive(false);
        else Fade();
    }

    void Fade()
    {
        float shown = Duration - left;
        float fadeIn = Math.Clamp(shown / FadeIn, 0f, 1f);
        if (group is not null) group.alpha = Math.Clamp(MathF.Min(fadeIn, left / FadeOut), 0f, 1f);
        float s = PopFrom + (1f - PopFrom) * (1f - (1f - fadeIn) * (1f - fadeIn));
        transform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>As wide as its text with room either side, never narrower than <see cref="MinWidth"/> nor wider than the table (or the screen).</summary>
    void Fit()
    {
        if (label is null || GetComponent<RectTransform>() is not { } rt || transform.parent?.GetComponent<RectTransform>() is not { } screen) return;
        float room = MathF.Min(screen.rect.Width - 2 * Margin, MaxWidth);
        float width = MathF.Min(MathF.Max(label.preferredWidth + Padding, MinWidth), room);
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }

    /// <summary>The band over the upper middle of the table of <paramref name="canvas"/>, hidden until told something.</summary>
    public static MatchBanner Build(Canvas canvas)
    {
        var band = Ui.Panel(canvas, "Banner", Anchor.Center, new Vector2(0, 104), new Vector2(MinWidth, 120), Color.Hex("#0B1512C4"), 14);
        band.raycastTarget = false;
        var top = Ui.Panel(band, "EdgeTop", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 5), UiTheme.danger, 2);
        var bottom = Ui.Panel(band, "EdgeBottom", Anchor.StretchBottom, Vector2.Zero, new Vector2(0, 5), UiTheme.danger, 2);
        top.raycastTarget = bottom.raycastTarget = false;
        var text = Ui.Label(band, "Text", "", 48, Anchor.Stretch, Vector2.Zero, new Vector2(-56, -20), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        text.bestFitMinSize = 24f;
        text.wordWrap = true; // a long foul takes two lines rather than shrinking past reading
        var banner = band.gameObject.AddComponent<MatchBanner>(b => { b.label = text; b.group = Ui.Group(band, 0f); b.edges = new[] { top, bottom }; });
        band.gameObject.SetActive(false);
        return banner;
    }
}
