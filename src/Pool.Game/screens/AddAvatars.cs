using Pool.Engine;

namespace Pool.Game.Screens;

/// <summary>Scene data may carry it; it does nothing.</summary>
public sealed class AddAvatars : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public GameObject? avatarTemplate;
}
