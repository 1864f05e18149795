using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tutorial;

/// <summary>
/// The card a tutorial shows when a shot did not do what the lesson asked: what went wrong, and what happens now.
/// It stays up for <see cref="Hold"/> real seconds (held while the tutorial is paused), or until its button is pressed,
/// and only then does the lesson set the table up again, so the player sees how the shot ended while reading.
/// </summary>
public sealed class LessonNotice : Behaviour
{
    /// <summary>Real seconds the card stays up unless the player goes on sooner.</summary>
    public const float Hold = 2.5f;

    const float FadeIn = 0.15f;

    public Text? title, why, then;
    public CanvasGroup? group;
    /// <summary>The bar along the card's foot that runs down while the card waits.</summary>
    public RectTransform? timer;
    float left, timerWidth;
    Action? after;

    /// <summary>The card's words while it shows, or null.</summary>
    public string? Showing => gameObject.activeSelf && why is not null ? why.text : null;

    /// <summary>Shows the card; <paramref name="next"/> runs once it goes (at the end of its hold, or at a press).</summary>
    public void Show(string heading, string reason, string whatNow, Action? next)
    {
        if (after is { } pending)
        {
            // A card still up runs its own follow-up first: the table must never miss a set-up.
            after = null;
            pending();
        }
        if (title is not null) title.text = heading;
        if (why is not null) why.text = reason;
        if (then is not null) then.text = whatNow;
        after = next;
        left = Hold;
        if (timer is not null && timerWidth == 0f) timerWidth = timer.sizeDelta.X;
        gameObject.SetActive(true);
        Paint();
    }

    /// <summary>The player goes on: the card goes and the lesson carries on.</summary>
    public void Continue()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        var next = after;
        after = null;
        next?.Invoke();
    }

    protected override void Update()
    {
        if (Time.timeScale <= 0f) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) Continue();
        else Paint();
    }

    void Paint()
    {
        if (group is not null) group.alpha = Math.Clamp((Hold - left) / FadeIn, 0f, 1f);
        if (timer is not null) timer.sizeDelta = new Vector2(timerWidth * Math.Clamp(left / Hold, 0f, 1f), timer.sizeDelta.Y);
    }

    /// <summary>The card, over the open middle of the table, clear of the corner where the lesson balls lie; hidden until told something.</summary>
    public static LessonNotice Build()
    {
        var canvas = Ui.Canvas("LessonNoticeCanvas", sortingOrder: 18);
        var card = Ui.Panel(canvas, "LessonNotice", Anchor.Center, new Vector2(90, -20), new Vector2(700, 216), Color.Hex("#1B120BEE"), 22);
        card.raycastTarget = true;
        Ui.Panel(card, "Edge", Anchor.StretchLeft, new Vector2(0, 0), new Vector2(10, 0), UiTheme.danger, 5f);
        var heading = Ui.Label(card, "Title", "", 40, Anchor.StretchTop, new Vector2(0, -16), new Vector2(-80, 50), TextAnchor.MiddleCenter, UiTheme.danger, FontStyle.Bold);
        var reason = Ui.Label(card, "Why", "", 28, Anchor.StretchTop, new Vector2(0, -70), new Vector2(-80, 70), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        reason.wordWrap = true;
        reason.bestFitMinSize = 18f;
        var next = Ui.Label(card, "Then", "", 22, Anchor.BottomLeft, new Vector2(40, 22), new Vector2(420, 48), TextAnchor.MiddleLeft, UiTheme.textDim, bestFit: true);
        next.bestFitMinSize = 14f;
        var bar = Ui.Panel(card, "Timer", Anchor.BottomLeft, new Vector2(12, 6), new Vector2(676, 5), UiTheme.accent.WithAlpha(0.8f), 2f);
        bar.raycastTarget = false;
        LessonNotice? notice = null;
        var go = Ui.Button(card, "Continue", "OK", () => notice?.Continue(), Anchor.BottomRight, new Vector2(-28, 18), new Vector2(160, 52));
        go.isDefault = true;
        notice = card.gameObject.AddComponent<LessonNotice>(n =>
        {
            n.title = heading;
            n.why = reason;
            n.then = next;
            n.group = Ui.Group(card, 0f);
            n.timer = bar.rectTransform;
        });
        card.gameObject.AddComponent<BackAction>(b => b.onBack.AddListener(notice.Continue));
        card.gameObject.SetActive(false);
        return notice;
    }
}
