using System.Numerics;
using Pool.Engine;

namespace Pool.Tests;

/// <summary>Animators driven frame by frame (1/60 s) through the headless host.</summary>
public class AnimatorTests : EngineTest
{
    static AnimationClip Pop() => new AnimationClip("Pop", 0.4f)
        .Scale(0f, Vector3.Zero).Scale(0.25f, new Vector3(1.2f)).Scale(0.4f, Vector3.One);

    static AnimationClip Hold(Vector3 scale) => new AnimationClip("Hold", 0f).Scale(0f, scale);

    /// <summary>x goes from 0 to 10 over <paramref name="length"/> seconds.</summary>
    static AnimationClip Slide(float length, bool loop) => new AnimationClip("Slide", length, loop)
        .Position(0f, Vector3.Zero).Position(length, new Vector3(10f, 0f, 0f));

    static Animator MakeAnimator(Action<Animator> init, string name = "anim")
        => new GameObject(name).AddComponent(init);

    [Fact]
    public void TriggerMovesToItsStateAndTheClipIsSampledFromItsStart()
    {
        var a = MakeAnimator(x =>
        {
            x.AddState("Idle", Hold(new Vector3(0.5f)));
            x.AddState("Pop", Pop());
            x.AddTrigger("Show", "Pop", "Idle");
        });
        Host.Frame();
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(new Vector3(0.5f), a.transform.localScale);

        a.SetTrigger("Show");
        Host.Frame();
        Assert.Equal("Pop", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Show"));
        Assert.Equal(0f, a.transform.localScale.X);

        Host.Frames(6);                        // 0.1 s: 0.1 / 0.25 of the way to 1.2
        Assert.Equal(0.48f, a.transform.localScale.X, 3);
        Host.Frames(9);                        // 0.25 s: the overshoot
        Assert.Equal(1.2f, a.transform.localScale.X, 3);
        Host.Frames(9);                        // 0.4 s: settled
        Assert.Equal(1f, a.transform.localScale.X, 3);
        Host.Frames(30);                       // holds its last frame
        Assert.Equal(1f, a.transform.localScale.X);
        Assert.True(a.IsInState("Pop"));
        Assert.True(a.normalizedTime > 1f);
    }

    [Fact]
    public void OneShotClipGoesOnToItsNextStateWhenItEnds()
    {
        var a = MakeAnimator(x =>
        {
            x.AddState("Pop", Pop(), next: "Rest");
            x.AddState("Rest", Hold(new Vector3(2f)));
        });
        Assert.True(a.IsInState("Pop"));
        Assert.Equal(Vector3.Zero, a.transform.localScale);   // entering samples at once

        Host.Frames(23);
        Assert.True(a.IsInState("Pop"));
        Host.Frames(2);
        Assert.True(a.IsInState("Rest"));
        Assert.Equal(new Vector3(2f), a.transform.localScale);
    }

    [Fact]
    public void LoopingClipStartsOverAndCountsItsLoops()
    {
        var a = MakeAnimator(x => x.AddState("Slide", Slide(1f, loop: true)));
        Host.Frames(75);                       // 1.25 s
        Assert.Equal(2.5f, a.transform.localPosition.X, 2);
        Assert.Equal(1.25f, a.normalizedTime, 2);
        Assert.True(a.IsInState("Slide"));
    }

    [Theory]
    // time scale, clock, speed, seconds of clip played in 30 frames (0.5 s of real time)
    [InlineData(1f, AnimatorUpdateMode.Normal, 1f, 0.5f)]
    [InlineData(2f, AnimatorUpdateMode.Normal, 1f, 1f)]
    [InlineData(0f, AnimatorUpdateMode.Normal, 1f, 0f)]
    [InlineData(2f, AnimatorUpdateMode.UnscaledTime, 1f, 0.5f)]
    [InlineData(0f, AnimatorUpdateMode.UnscaledTime, 1f, 0.5f)]
    [InlineData(1f, AnimatorUpdateMode.Normal, 0.5f, 0.25f)]
    [InlineData(2f, AnimatorUpdateMode.Normal, 0f, 0f)]
    public void ClockFollowsTimeScaleModeAndSpeed(float timeScale, AnimatorUpdateMode mode, float speed, float played)
    {
        var a = MakeAnimator(x =>
        {
            x.AddState("Slide", Slide(2f, loop: false));
            x.updateMode = mode;
            x.speed = speed;
        });
        Time.timeScale = timeScale;
        Host.Frames(30);
        Assert.Equal(played * 5f, a.transform.localPosition.X, 2);
    }

    [Fact]
    public void TracksReachChildrenByPathAndPickTheRightColourTarget()
    {
        var root = new GameObject("Message");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var group = panel.AddComponent<CanvasGroup>();
        var panelImage = panel.AddComponent<Image>(x => x.color = new Color(0.2f, 0.4f, 0.6f, 1f));
        var label = new GameObject("Text");
        label.transform.SetParent(panel.transform, false);
        var text = label.AddComponent<Text>(x => x.color = new Color(1f, 1f, 0f, 1f));
        var ball = new GameObject("Ball");
        ball.transform.SetParent(root.transform, false);
        var renderer = ball.AddComponent<StubRenderer>();

        var clip = new AnimationClip("In", 1f)
            .Position(0f, new Vector3(-4f, 0f, 0f), "Panel").Position(1f, Vector3.Zero, "Panel")
            .Alpha(0f, 0f, "Panel").Alpha(1f, 1f, "Panel")           // the group, not the image
            .Alpha(0f, 0f, "Panel/Text").Alpha(1f, 1f, "Panel/Text") // the text's own colour
            .Alpha(0f, 0f, "Ball").Alpha(1f, 1f, "Ball")             // the material
            .Color(0f, Color.red, "Ball/Missing");
        var a = root.AddComponent<Animator>(x => x.AddState("In", clip));
        Host.Frames(30);

        Assert.Equal(-2f, panel.transform.localPosition.X, 2);
        Assert.Equal(0.5f, group.alpha, 2);
        Assert.Equal(1f, panelImage.color.a);
        Assert.Equal(0.5f, text.color.a, 2);
        Assert.Equal((1f, 1f, 0f), (text.color.r, text.color.g, text.color.b));
        Assert.Equal(0.5f, renderer.material.color.a, 2);
        Assert.True(a.IsInState("In"));
    }

    [Fact]
    public void ColourTrackSetsTheGraphicElseTheRenderer()
    {
        var clip = new AnimationClip("Flash", 0f).Color(0f, Color.green);
        var ui = new GameObject("ui");
        var image = ui.AddComponent<Image>();
        var uiRenderer = ui.AddComponent<StubRenderer>();
        ui.AddComponent<Animator>(x => x.AddState("Flash", clip));
        var world = new GameObject("world");
        var worldRenderer = world.AddComponent<StubRenderer>();
        world.AddComponent<Animator>(x => x.AddState("Flash", clip));

        Assert.Equal(Color.green, image.color);
        Assert.Equal(Color.white, uiRenderer.material.color);
        Assert.Equal(Color.green, worldRenderer.material.color);
    }

    [Fact]
    public void TriggerWithoutAMatchingTransitionStaysSetUntilOneMatchesOrItIsReset()
    {
        var a = MakeAnimator(x =>
        {
            x.AddState("Hidden", Hold(Vector3.Zero));
            x.AddState("Shown", Hold(Vector3.One));
            x.AddState("Fading", Hold(new Vector3(0.5f)));
            x.AddTrigger("FadeOut", "Fading", fromState: "Shown");
            x.AddTrigger("Show", "Shown");
        });
        a.SetTrigger("FadeOut");
        Host.Frames(10);
        Assert.True(a.IsInState("Hidden"));
        Assert.True(a.IsTriggerSet("FadeOut"));

        a.SetTrigger("Show");
        Host.Frame();
        Assert.True(a.IsInState("Shown"));
        Host.Frame();                          // the waiting trigger now has its transition
        Assert.True(a.IsInState("Fading"));
        Assert.False(a.IsTriggerSet("FadeOut"));

        a.Play("Shown");
        a.SetTrigger("Undefined");
        a.SetTrigger("FadeOut");
        a.ResetTrigger("FadeOut");
        Host.Frames(5);
        Assert.True(a.IsInState("Shown"));
        Assert.True(a.IsTriggerSet("Undefined"));
    }

    [Fact]
    public void InactiveAnimatorDoesNothingAndStartsOverWhenShownAgain()
    {
        var a = MakeAnimator(x => x.AddState("Slide", Slide(1f, loop: false)));
        Host.Frames(30);
        a.gameObject.SetActive(false);
        float x = a.transform.localPosition.X;
        Host.Frames(30);
        Assert.Equal(x, a.transform.localPosition.X);

        a.gameObject.SetActive(true);
        Assert.Equal(0f, a.transform.localPosition.X);
        Assert.Equal(0f, a.normalizedTime);
    }

    [Fact]
    public void StatePlayedWhileInactiveIsEnteredWhenShown()
    {
        var a = MakeAnimator(x =>
        {
            x.AddState("Idle", Hold(Vector3.One));
            x.AddState("Pop", Pop());
        });
        a.gameObject.SetActive(false);
        a.Play("Pop");
        Assert.Equal(Vector3.One, a.transform.localScale);
        a.gameObject.SetActive(true);
        Assert.True(a.IsInState("Pop"));
        Assert.Equal(Vector3.Zero, a.transform.localScale);
    }

    [Fact]
    public void DefaultStateIsSampledWhenTheSceneIsBuilt()
    {
        Animator? a = null;
        LoadScene("Board", _ =>
        {
            a = MakeAnimator(x =>
            {
                x.AddState("Idle", Hold(Vector3.One));
                x.AddState("Pop", Pop());
                x.defaultState = "Pop";
            });
        });
        Assert.True(a!.IsInState("Pop"));
        Assert.True(a.transform.localScale.X < 0.1f);
    }

    [Fact]
    public void ClonesOfATemplateHaveTriggersOfTheirOwn()
    {
        var template = GameObject.CreateTemplate("FlyingScore");
        template.AddComponent<Animator>(x =>
        {
            x.AddState("Show", Hold(Vector3.One));
            x.AddState("FadeOut", Hold(Vector3.Zero));
            x.AddTrigger("FadeOut", "FadeOut");
        });
        var first = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var second = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        second.SetTrigger("FadeOut");
        Assert.False(first.IsTriggerSet("FadeOut"));
        Host.Frame();
        Assert.True(first.IsInState("Show"));
        Assert.True(second.IsInState("FadeOut"));
    }
}
