using Pool.Engine;

namespace Pool.Game.Screens;

/// <summary>Scene data may carry it; it does nothing.</summary>
public sealed class MoveAvatar : Behaviour
{
    public RectTransform? rectTransform;
    public GameObject? lastAvatar;
}
