using Pool.Engine;

namespace Pool.Game.Screens;

/// <summary>The opponent's speech bubble: a phrase said shows for <see cref="WinnerControllerScript.BubbleSeconds"/> after the last one, then the bubble hides.</summary>
public sealed class SpeechBubble : Behaviour
{
    float until;

    public void Say(string text)
    {
        gameObject.SetActive(true);
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<Text>() is { } t) t.text = text;
        until = Time.unscaledTime + WinnerControllerScript.BubbleSeconds;
    }

    protected override void Update()
    {
        if (Time.unscaledTime > until) gameObject.SetActive(false);
    }
}
