using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Tests.Rendering;

namespace Pool.Tests.Shot;

/// <summary>The shot controls beside the table stand above the cue stick wherever it points.</summary>
public sealed class ControlsOverCueTests : EngineTest
{
    public ControlsOverCueTests() => PlayerPrefs.Use(new MemoryPrefsStore());

    static IEnumerable<Renderer> RenderersUnder(GameObject root)
        => root.GetComponentsInChildren<Renderer>();

    [Theory]
    [InlineData("GameScene")]
    [InlineData("TutorialScene")]
    [InlineData("TutorialScene_2")]
    public void The_power_bar_and_the_spin_button_are_drawn_after_the_cue(string scene)
    {
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(scene);
        Host.Load(scene);
        Assert.True(Host.RunUntil(() => GameManager.Instance.cueController is { cue: not null }, 600), "the cue controller registers");
        var cue = GameManager.Instance.cueController!.cue!;
        var controls = new[] { GameObject.Find("ShotPowerInd"), GameObject.Find("SpinButton") };
        Assert.All(controls, Assert.NotNull);
        var pass = new WorldDrawPass(new RecordingCanvas());

        // Point the stick at each control in turn, and pulled back as far as a shot draws it.
        foreach (var control in controls)
        {
            var towards = new Vector2(control!.transform.position.X, control.transform.position.Y) - new Vector2(cue.transform.position.X, cue.transform.position.Y);
            // The stick's butt lies behind the tip, along its local −x: turn it so the butt points at the control.
            float angle = MathF.Atan2(-towards.Y, -towards.X) * 180f / MathF.PI;
            cue.transform.rotation = MathUtil.FromEuler(0f, 0f, angle);
            cue.transform.position -= new Vector3(Vector2.Normalize(towards) * ShotRig.DrawBack, 0f);
            Host.Frame();

            var order = pass.CollectSorted().ToList();
            int stick = order.IndexOf(cue.GetComponent<SpriteRenderer>()!);
            Assert.True(stick >= 0, $"{scene}: the cue is drawn");
            var parts = RenderersUnder(control).Where(r => r.isVisible).ToList();
            Assert.NotEmpty(parts);
            foreach (var part in parts)
                Assert.True(order.IndexOf(part) > stick, $"{scene}: {part.name} of {control.name} is drawn under the cue");
        }
    }
}
