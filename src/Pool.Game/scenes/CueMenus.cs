using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>The menu's cue screens: the country and extra-cue panel, and the cue shop.</summary>
public static class CueMenus
{
    /// <summary>A panel of the menu, built hidden: its root, what opens it, and its coins text where it has one.</summary>
    public sealed record Panel(GameObject root, Action open, GameObject? coinsText = null);

    /// <summary>The country and extra-cue panel, on its own canvas above the menu.</summary>
    public static Panel Country()
    {
        var root = new GameObject("CountryPanel");
        root.SetActive(false);
        return new Panel(root, () => root.SetActive(true));
    }

    /// <summary>The cue shop, on its own canvas above the menu.</summary>
    public static Panel Shop()
    {
        var root = new GameObject("CueShop");
        root.SetActive(false);
        return new Panel(root, () => root.SetActive(true));
    }
}
