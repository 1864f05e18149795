using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>Keeps a world object over a UI widget: where the widget's centre is on screen, at a fixed depth.</summary>
public sealed class ScreenAnchor : Behaviour
{
    public Graphic? target;
    public float depth = -9f;

    protected override void Start() => Follow();
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (target is null || Camera.main is not { } cam) return;
        var r = target.GetScreenRect();
        var w = cam.ScreenToWorldPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0));
        transform.position = new Vector3(w.X, w.Y, depth);
    }
}
