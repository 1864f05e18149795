using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>Paints its sprite in the camera's background colour, fully opaque.</summary>
public sealed class CueHideSetColor : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is not { } r || Camera.main is not { } cam) return;
        var b = cam.backgroundColor;
        r.color = new Color(b.r, b.g, b.b, 1f);
    }
}
