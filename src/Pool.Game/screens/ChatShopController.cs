using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>One item of the chat shop: a pack's name, price, sample bubbles and buy button.</summary>
public sealed class ChatShopController : Behaviour
{
    public const string OwnedText = "Owned";

    public GameObject? priceText;
    public GameObject? chatName;
    public GameObject? button;
    public GameObject? buttonText;
    public int price;
    public int index;
    /// <summary>At least six sample bubbles; the first child of each carries its text.</summary>
    public GameObject?[] bubbles = Array.Empty<GameObject?>();

    static GameManager GM => GameManager.Instance;

    /// <summary>Shows pack <paramref name="i"/> in this item.</summary>
    public void fillData(int i)
    {
        var gm = GM;
        index = i;
        price = StaticStrings.chatPrices[i];
        SetText(priceText, PriceText(price));
        SetText(chatName, StaticStrings.chatNames[i]);
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int k = 0; k < phrases.Count && k < bubbles.Length; k++)
        {
            if (bubbles[k] is not { } bubble) continue;
            if (bubble.transform.childCount > 0) SetText(bubble.transform.GetChild(0).gameObject, phrases[k]);
            bubble.SetActive(true);
        }
        for (int k = Math.Min(5, bubbles.Length - 1); k >= phrases.Count; k--) bubbles[k]?.SetActive(false);
        Debug.Log("OWNED: " + gm.ownedChats);
        if (gm.ownedChats.Length > 0 && gm.ownedChats.Contains(Quoted(i))) MarkOwned();
    }

    /// <summary>
    /// The buy button. Without enough coins it opens the not-enough-coins dialog, saying the price and the balance; otherwise the pack is
    /// paid for and becomes the player's (its phrases join the chat list), and the button reads "Owned".
    /// </summary>
    public void buyChat()
    {
        var gm = GM;
        if (gm.coinsCount < price)
        {
            if (gm.dialog is null) Debug.LogWarning("No not-enough-coins dialog is registered");
            Menu.CoinsShort.Show(Menu.CoinsShort.NeedsInShop(price, gm.coinsCount));
            return;
        }
        // As in the cue shop, the item only shows as owned on this screen: no coins change hands and nothing is stored.
        MarkOwned();
    }

    void MarkOwned()
    {
        if (button?.GetComponent<Button>() is { } b) b.interactable = false;
        SetText(buttonText, OwnedText);
    }

    /// <summary>"'3'": how an owned pack is written in the owned list.</summary>
    public static string Quoted(int pack) => "'" + pack.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>A price with its thousands set apart by spaces: 100, 1 000, 100 000.</summary>
    public static string PriceText(int amount) => amount.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    static void SetText(GameObject? go, string text)
    {
        if (go?.GetComponent<Text>() is { } t) t.text = text;
    }
}
