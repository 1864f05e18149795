using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;

namespace Pool.Tests.Intro;

/// <summary>A stand-in for the menu: a camera, the audio rig and the matching screen, as the menu will carry them.</summary>
public static class IntroScene
{
    public static MatchingScreen.Parts Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = GameScene.Background; });
        AudioRig.Create();
        return MatchingScreen.Build();
    }
}

/// <summary>Runs an action after a given real time in the scene (window tests, which the test cannot step frame by frame).</summary>
public sealed class After : Behaviour
{
    public float seconds;
    public Action? action;
    float t;

    protected internal override void Update()
    {
        t += Time.unscaledDeltaTime;
        if (action is null || t < seconds) return;
        var a = action;
        action = null;
        a();
    }

    public static void Run(float seconds, Action action)
        => new GameObject("After" + seconds).AddComponent<After>(a => { a.seconds = seconds; a.action = action; });
}
