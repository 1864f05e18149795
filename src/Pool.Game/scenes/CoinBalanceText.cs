using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>Keeps the text on its object showing the player's coin balance.</summary>
public sealed class CoinBalanceText : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Text>() is { } t) t.text = CoinAmount.Text(GameManager.Instance.coinsCount);
    }
}
