namespace Pool.Engine;

/// <summary>The game's one palette and the common sizes of its widgets (reference pixels).</summary>
public static class UiTheme
{
    public static Color background = Color.Hex("#0E1A17");
    public static Color panel = Color.Hex("#17302AEE");
    public static Color panelBorder = Color.Hex("#3C6B5E");
    public static Color accent = Color.Hex("#E0A83A");
    public static Color accentHover = Color.Hex("#F2C060");
    public static Color accentPressed = Color.Hex("#B9852A");
    public static Color text = Color.Hex("#F3EFE4");
    public static Color textDim = Color.Hex("#A3B5AD");
    public static Color good = Color.Hex("#58C27D");
    public static Color warn = Color.Hex("#F0B43C");
    public static Color danger = Color.Hex("#E0524A");
    /// <summary>Text on accent-coloured buttons.</summary>
    public static Color textOnAccent = Color.Hex("#1C1408");
    /// <summary>Secondary (quiet) buttons.</summary>
    public static Color secondary = Color.Hex("#24473E");
    public static Color secondaryHover = Color.Hex("#2F5C50");
    public static Color secondaryPressed = Color.Hex("#1B3831");
    /// <summary>Buttons that cannot be used.</summary>
    public static Color disabled = Color.Hex("#4A5552");

    public static float cornerRadius = 10f;
    public static float buttonHeight = 56f;
    public static float buttonWidth = 260f;
    public static float fontSize = 28f;
    public static float titleFontSize = 56f;
    public static float smallFontSize = 20f;
    public static float padding = 16f;
}
