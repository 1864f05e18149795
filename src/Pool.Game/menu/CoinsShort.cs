using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// The not-enough-coins dialog with the reason in its body: what the thing costs and what the player has, so a press
/// that cannot be paid for never just does nothing.
/// </summary>
public static class CoinsShort
{
    /// <summary>The dialog's text under its title.</summary>
    public const string BodyName = "Body";

    /// <summary>"Needs 15M coins — you have 0": the amounts as the coin displays of the tables and the matching screen write them.</summary>
    public static string Needs(long price, long balance) => $"Needs {CoinAmount.Text(price)} coins — you have {CoinAmount.Text(balance)}";

    /// <summary>"Needs 5 000 coins — you have 0": the amounts as the shops write their prices.</summary>
    public static string NeedsInShop(int price, int balance) => $"Needs {Grouped(price)} coins — you have {Grouped(balance)}";

    static string Grouped(int n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", " ");

    /// <summary>A price as the shops show it: "Free" for nothing, else grouped by spaces ("1 000").</summary>
    public static string PriceText(int price) =>
        price == 0 ? "Free" : price.ToString("0,0", CultureInfo.InvariantCulture).Replace(",", " ");

    /// <summary>Opens the registered dialog saying <paramref name="why"/>; without a dialog the reason still goes to the log.</summary>
    public static void Show(string why)
    {
        Debug.Log("Not enough coins: " + why);
        if (GameManager.Instance.dialog is not { } dialog) return;
        if (dialog.GetComponentsInChildren<Text>(true).FirstOrDefault(t => t.gameObject.name == BodyName) is { } body) body.text = why;
        dialog.SetActive(true);
    }
}
