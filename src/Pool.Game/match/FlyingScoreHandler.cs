/*
 * Carries a score to the board as a chain: Awake aims the tween, a coroutine starts it after a
 * pause, and its completion event starts the landing, which destroys the object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Game.Match;

/// <summary>A flying score: hangs at its pocket for a moment, flies to the score board, updates it and fades away.</summary>
public sealed class FlyingScoreHandler : Behaviour
{
    TweenTransforms? tween;

    protected override void Awake()
    {
        tween = GetComponent<TweenTransforms>();
        if (tween is null) return;
        var p = transform.position;
        tween.startingVector = new Vector3(p.X, p.Y, -9f);
        // With no score board the flight ends where it starts.
        tween.endVector = ScoreManager.Instance?.ScoreBoard?.position ?? tween.startingVector;
        tween.TweenCompleted += OnArrived;
        StartCoroutine(FlyAfterPause());
    }

    IEnumerator FlyAfterPause()
    {
        // Game seconds: 0.75 real seconds at the match's time scale of 2.
        yield return new WaitForSeconds(1.5f);
        tween!.Begin();
    }

    void OnArrived()
    {
        tween!.TweenCompleted -= OnArrived;
        StartCoroutine(Land());
    }

    IEnumerator Land()
    {
        GetComponent<Animator>()?.SetTrigger("FadeOut");
        // Shows the running total as it stands at landing, adding nothing to it.
        if (ScoreManager.Instance is { } sm && sm.scoreText is not null)
            sm.scoreText.text = sm.scoreCount.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(2f);
        Destroy(gameObject);
    }
}
