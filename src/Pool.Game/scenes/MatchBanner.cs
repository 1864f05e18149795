using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// A short note over the table saying what the last shot came to: a foul, a miss. It stays up for
/// <see cref="Duration"/> seconds of real time (held while the match is paused), takes no presses and never
/// stops play. What is told in one frame shares one banner.
/// </summary>
public sealed class MatchBanner : Behaviour
{
    /// <summary>Real seconds a banner stays up.</summary>
    public const float Duration = 1.5f;

    const float FadeIn = 0.12f, FadeOut = 0.3f;
    const float Padding = 64f, Margin = 40f;

    public Text? label;
    public CanvasGroup? group;
    float left;
    int shownFrame = -1;

    /// <summary>The text up now, or null when no banner is showing.</summary>
    public string? Showing => gameObject.activeSelf && label is not null ? label.text : null;

    /// <summary>Puts <paramref name="text"/> up for the next <see cref="Duration"/> seconds; a second text in the same frame joins the first.</summary>
    public void Show(string text)
    {
        if (label is null) return;
        label.text = shownFrame == Time.frameCount && gameObject.activeSelf ? label.text + " · " + text : text;
        shownFrame = Time.frameCount;
        left = Duration;
        gameObject.SetActive(true);
        Fit();
        Fade();
    }

    protected override void Update()
    {
        if (Time.timeScale <= 0f) return; // paused: the note waits for the player
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) gameObject.SetActive(false);
        else Fade();
    }

    void Fade()
    {
        if (group is null) return;
        float shown = Duration - left;
        group.alpha = Math.Clamp(MathF.Min(shown / FadeIn, left / FadeOut), 0f, 1f);
    }

    /// <summary>As wide as its text, never wider than the screen.</summary>
    void Fit()
    {
        if (label is null || GetComponent<RectTransform>() is not { } rt || transform.parent?.GetComponent<RectTransform>() is not { } screen) return;
        float room = screen.rect.Width - 2 * Margin;
        float width = MathF.Min(label.preferredWidth + Padding, room);
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }

    /// <summary>The banner below the top bar of <paramref name="canvas"/>, hidden until told something.</summary>
    public static MatchBanner Build(Canvas canvas)
    {
        var panel = Ui.Panel(canvas, "Banner", Anchor.Top, new Vector2(0, -112), new Vector2(600, 58), Color.Hex("#0E1A17E6"), 20);
        panel.raycastTarget = false;
        var text = Ui.Label(panel, "Text", "", 26, Anchor.Stretch, Vector2.Zero, new Vector2(-24, -8), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        text.bestFitMinSize = 14f;
        var banner = panel.gameObject.AddComponent<MatchBanner>(b => { b.label = text; b.group = Ui.Group(panel, 0f); });
        panel.gameObject.SetActive(false);
        return banner;
    }
}
