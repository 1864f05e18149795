using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>On the group message: swaps its picture for the other group's.</summary>
public sealed class ChangeBallsMessageText : Behaviour
{
    public Sprite? other;

    public void changeSprite()
    {
        if (GetComponent<Image>() is { } image) image.sprite = other;
    }
}
