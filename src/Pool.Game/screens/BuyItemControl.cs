using Pool.Engine;

namespace Pool.Game.Screens;

/// <summary>A shop item's price holder, kept for the item layout; it does nothing itself.</summary>
public sealed class BuyItemControl : Behaviour
{
    public int index = 1;
    public GameObject? priceText;
}
