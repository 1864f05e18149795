using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>Keeps the text on its object showing the player's coin balance, rewritten only when the balance changes.</summary>
public sealed class CoinBalanceText : Behaviour
{
    Text? text;
    int? shown;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        int coins = GameManager.Instance.coinsCount;
        if (text is null || shown == coins) return;
        text.text = CoinAmount.Text(coins);
        shown = coins;
    }
}
