using System.Numerics;
using Pool.Engine;
using Pool.Game.Sound;
using Pool.Game.Tween;

namespace Pool.Game.Scenes;

/// <summary>
/// The result panel's "New best!" badge: it pops in (grows past its size and settles) with a bright chime,
/// when sound is on. Hidden until the result sequence finds a new best or a new best of the day.
/// </summary>
public sealed class BestBadge : Behaviour
{
    public const string NewBest = "New best!";
    public const string NewTodaysBest = "New today's best!";

    /// <summary>How far past its size the badge grows before it settles.</summary>
    public const float Overshoot = 1.2f;

    public Text? label;
    public TweenTransforms? pop;
    public AudioSource? chime;
    bool settling, settleNext;

    /// <summary>The badge's text while it shows, or null.</summary>
    public string? Showing => gameObject.activeSelf && label is not null ? label.text : null;

    public void Show(string text)
    {
        if (label is not null) label.text = text;
        transform.localScale = new Vector3(0f, 0f, 1f);
        gameObject.SetActive(true);
        settling = settleNext = false;
        pop?.Begin(new Vector3(0f, 0f, 1f), new Vector3(Overshoot, Overshoot, 1f));
        if (chime is not null && PlayerPrefs.GetInt("Dev_Sound") == 1) chime.Play();
    }

    /// <summary>The grow leg is over: from the next frame, back down to the badge's own size.</summary>
    void Settle()
    {
        if (settling) return;
        settling = true;
        settleNext = true;
    }

    protected override void Update()
    {
        if (!settleNext || pop is null) return;
        settleNext = false;
        pop.Begin(new Vector3(Overshoot, Overshoot, 1f), Vector3.One);
    }

    /// <summary>A hidden badge on <paramref name="card"/>, its top <paramref name="top"/> below the card's top.</summary>
    public static BestBadge Build(Component card, float top)
    {
        var pill = Ui.Panel(card, "BestBadge", Anchor.Top, new Vector2(0, top), new Vector2(300, 44), UiTheme.accent, 22);
        pill.raycastTarget = false;
        var text = Ui.Label(pill, "Text", NewBest, 28, Anchor.Stretch, Vector2.Zero, new Vector2(-20, 0), TextAnchor.MiddleCenter, UiTheme.textOnAccent, FontStyle.Bold, bestFit: true);
        var go = pill.gameObject;
        var tween = go.AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = TransformTypes.Scale;
            t.IgnoreTimeScale = true;
            t.duration = 0.22f;
        });
        var source = go.AddComponent<AudioSource>(s => { s.clip = SoundBank.NewBest; s.volume = 0.8f; });
        var badge = go.AddComponent<BestBadge>(b => { b.label = text; b.pop = tween; b.chime = source; });
        // Up past full size, then back: a pop.
        tween.TweenCompleted += badge.Settle;
        go.SetActive(false);
        return badge;
    }
}
