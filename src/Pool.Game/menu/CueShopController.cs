using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// One item of the cue shop: its price, its power, aim and time bars, and a button that buys the cue or
/// marks it as the one in use. Buying here only changes what the shop shows. "Using" follows the cue chosen on the
/// cue panel each time the shop opens; a buy the coins do not cover says what the cue costs and what the player has.
/// </summary>
public sealed class CueShopController : Behaviour
{
    /// <summary>The colour of a lit bar.</summary>
    public static readonly Color Lit = UiTheme.good;

    public int index;
    public int additionalPower;
    public int additionalAim;
    public int additionalTime;
    public int price = 25;
    public GameObject? priceText;
    public GameObject[] forceIndicators = Array.Empty<GameObject>();
    public GameObject[] aimIndicators = Array.Empty<GameObject>();
    public GameObject[] timeIndicators = Array.Empty<GameObject>();
    public GameObject? button;
    public GameObject? buttonText;
    public Sprite? blueSprite;
    public bool own;

    static GameManager GM => GameManager.Instance;

    /// <summary>A price as shown: thousands grouped by spaces, at least two digits (5 → "05", 1000 → "1 000"); nothing is "Free".</summary>
    public static string PriceText(int price) => CoinsShort.PriceText(price);

    bool started;

    protected override void Start()
    {
        SetText(priceText, PriceText(price));
        Light(forceIndicators, additionalPower);
        Light(aimIndicators, additionalAim);
        Light(timeIndicators, additionalTime);
        if (GM.ownedCues.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'"))
        {
            ShowOwned();
            own = true;
        }
        if (GM.cueIndex == index)
        {
            GM.usingCueText = buttonText;
            SetText(buttonText, "Using");
        }
        started = true;
    }

    /// <summary>The shop opened again: the cue chosen meanwhile on the cue panel is the one that reads "Using".</summary>
    protected override void OnEnable()
    {
        if (started) FollowCueInUse();
    }

    void FollowCueInUse()
    {
        var gm = GM;
        if (gm.cueIndex == index)
        {
            if (gm.usingCueText != buttonText) SetText(gm.usingCueText, "Use");
            gm.usingCueText = buttonText;
            SetText(buttonText, "Using");
        }
        else if (buttonText?.GetComponent<Text>() is { text: "Using" } label)
        {
            label.text = own ? "Use" : "Buy";
            if (gm.usingCueText == buttonText) gm.usingCueText = null;
        }
    }

    public void buyCue()
    {
        var gm = GM;
        if (own)
        {
            SetText(gm.usingCueText, "Use");
            gm.usingCueText = buttonText;
            SetText(buttonText, "Using");
        }
        else if (gm.coinsCount < price)
            CoinsShort.Show(CoinsShort.NeedsInShop(price, gm.coinsCount));
        else
        {
            ShowOwned();
            own = true;
        }
    }

    void ShowOwned()
    {
        if (button?.GetComponent<Image>() is { } face) face.sprite = blueSprite;
        SetText(buttonText, "Use");
    }

    static void Light(GameObject[] bars, int count)
    {
        for (int i = 0; i < Math.Min(count, bars.Length); i++)
            if (bars[i].GetComponent<Image>() is { } img) img.color = Lit;
    }

    static void SetText(GameObject? go, string text)
    {
        if (go?.GetComponent<Text>() is { } t) t.text = text;
    }
}
