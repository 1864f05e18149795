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

    public Text? label;
    public TweenTransforms? pop;
    public AudioSource? chime;

    /// <summary>The badge's text while it shows, or null.</summary>
    public string? Showing => gameObject.activeSelf && label is not null ? label.text : null;

    public void Show(string text)
    {
        if (label is not null) label.text = text;
        transform.localScale = new Vector3(0f, 0f, 1f);
        gameObject.SetActive(true);
        pop?.Begin();
        if (chime is not null && PlayerPrefs.GetInt("Dev_Sound") == 1) chime.Play();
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
            t.duration = 0.45f;
            t.startingVector = new Vector3(0f, 0f, 1f);
            t.endVector = Vector3.One;
            // Up past full size, then back: a pop.
            t.myCurve = new TweenCurve(new TweenKey(0f, 0f, 0f, 3f), new TweenKey(0.55f, 1.22f), new TweenKey(1f, 1f));
        });
        var source = go.AddComponent<AudioSource>(s => { s.clip = SoundBank.NewBest; s.volume = 0.8f; });
        var badge = go.AddComponent<BestBadge>(b => { b.label = text; b.pop = tween; b.chime = source; });
        go.SetActive(false);
        return badge;
    }
}
