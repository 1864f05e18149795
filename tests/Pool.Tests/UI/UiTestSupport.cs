/*
 * Shared support for the UI tests: a component that counts pointer calls, and a base class that
 * builds scenes and reads back what they would draw. A test derives from UiTest, calls Build
 * first, and then uses Centre, Near and Draws on the result.
 */
using System.Drawing;
using System.Numerics;
using Pool.Engine;

namespace Pool.Tests.UI;

/// <summary>Counts the pointer calls an object receives.</summary>
public sealed class PressRecorder : Behaviour
{
    public int downs, ups;
    protected internal override void OnPointerDown() => downs++;
    protected internal override void OnPointerUp() => ups++;
}

public abstract class UiTest : EngineTest
{
    /// <summary>Builds a scene in code, loads it and runs its first frame.</summary>
    int scenes;
    /// <summary>
    /// The counter gives each build in a test its own scene name: UiTest1, then UiTest2.
    /// </summary>
    protected void Build(Action build) => LoadScene($"UiTest{++scenes}", _ => build());

    protected void Resize(int w, int h) => Screen.SetSize(w, h);

    protected static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
    protected static Vector2 Centre(Component c) => Centre(c.GetComponent<RectTransform>()!.GetScreenRect());

    protected static void Near(RectangleF expected, RectangleF actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
                    && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Fills a new list on each call, so a list collected earlier does not follow later changes to
    /// the scene.
    /// </summary>
    internal static List<UiDrawCommand> Draws()
    {
        var list = new List<UiDrawCommand>();
        UiTree.CollectDraws(list);
        return list;
    }
}
