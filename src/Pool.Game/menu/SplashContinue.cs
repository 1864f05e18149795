using System.Collections;
using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>The splash's own timing: after <see cref="delay"/> real seconds on screen it moves on to <see cref="nextScene"/>.</summary>
public sealed class SplashContinue : Behaviour
{
    public float delay = 1.5f;
    public string nextScene = "Menu";

    protected override void OnEnable() => StartCoroutine(Continue());

    IEnumerator Continue()
    {
        yield return new WaitForSecondsRealtime(delay);
        SceneManager.LoadScene(nextScene);
    }
}
