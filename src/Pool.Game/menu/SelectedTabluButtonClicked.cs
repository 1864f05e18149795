using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// One table button: checks the entry fee against the coins and sets the table's rule tier and stake; a fee the coins
/// do not cover says so, with the fee and the balance.
/// </summary>
public sealed class SelectedTabluButtonClicked : Behaviour
{
    public int tableNumber;
    public int fee;

    protected override void Start()
    {
        Debug.Log("start");
        var button = GetComponent<Button>();
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(startGame);
    }

    /// <summary>The player's coins pay this table's entry fee.</summary>
    public bool CoinsCover => GameManager.Instance.coinsCount >= fee;

    public void startGame()
    {
        var gm = GameManager.Instance;
        Debug.Log("Fee: " + fee + "  Coins: " + gm.coinsCount);
        if (!CoinsCover)
        {
            CoinsShort.Show(CoinsShort.Needs(fee, gm.coinsCount));
            return;
        }
        bool backToMenu = gm.inviteFriendActivated;
        gm.tableNumber = tableNumber;
        gm.payoutCoins = fee;
        if (backToMenu && gm.initMenuScript is InitMenuScript menu) menu.backToMenuFromTableSelect();
    }
}
