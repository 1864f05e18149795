using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;

using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>
/// The pieces the start-up screen, the menu and the table selection share: the cloth backdrop with its
/// scattered balls, the game's title, the coin chip, and the modal card of a dialog.
/// Layouts are in 1280×720 reference pixels, y up.
/// </summary>
public static class FrontEnd
{
    /// <summary>A camera that clears to the theme's background behind the backdrop.</summary>
    public static void MenuCamera()
    {
        // A match leaves the game running at double speed; the front end's waits and animations run in real time.
        Time.timeScale = 1f;
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = UiTheme.background; });
    }

    /// <summary>The game's title on the start screen's sign-in, on its splash and on the menu.</summary>
    public const float LoginTitleSize = 112f, SplashTitleSize = 120f, MenuTitleSize = 96f;

    /// <summary>(ball, anchor, position, diameter): balls that came to rest around the cushions.</summary>
    static readonly (int ball, Anchor anchor, Vector2 at, float size)[] BackdropBalls =
    {
        (8, Anchor.BottomLeft, new(120, 250), 132), (3, Anchor.BottomLeft, new(262, 150), 96),
        (0, Anchor.TopRight, new(-150, -200), 118), (5, Anchor.Right, new(-56, -70), 90),
        (1, Anchor.BottomRight, new(-190, 160), 104), (6, Anchor.TopLeft, new(76, -250), 80),
    };

    /// <summary>
    /// Sets the painting workers on the pictures of the backdrop and of the menu's first look before the first
    /// screen is built (the game does this while its window opens), so neither the start screen's first frame nor
    /// the menu's waits for a painting, and has the titles' letters rasterised for a window of the size given. Call
    /// before any frame runs.
    /// </summary>
    public static void PaintAhead(int screenWidth = 1280, int screenHeight = 720)
    {
        foreach (float title in new[] { LoginTitleSize, SplashTitleSize, MenuTitleSize })
            UiFont.PrepareAhead(FontStyle.Bold, title, screenWidth, screenHeight);
        _ = MenuArt.Backdrop;
        foreach (var b in BackdropBalls) BallIcons.Icon(b.ball);
        _ = MenuArt.Avatar;
        _ = MenuArt.Coin;
        _ = Icons.ToggleOn;
        _ = Icons.ToggleOff;
    }

    /// <summary>The backdrop canvas, under every other: baize with a few balls resting near its edges.</summary>
    public static Canvas Backdrop()
    {
        var canvas = Ui.Canvas("Backdrop", sortingOrder: -10);
        var cloth = Ui.RawImage(canvas, "Cloth", MenuArt.Backdrop, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        cloth.raycastTarget = false;
        foreach (var (ball, anchor, at, size) in BackdropBalls)
        {
            var shadow = Ui.Image(canvas, "BallShadow" + ball, null, anchor, at + new Vector2(size * 0.07f, -size * 0.09f), new Vector2(size, size), new Color(0, 0, 0, 0.28f));
            shadow.cornerRadius = size / 2;
            shadow.raycastTarget = false;
            var img = Ui.Image(canvas, "Ball" + ball, BallIcons.Icon(ball), anchor, at, new Vector2(size, size));
            img.raycastTarget = false;
        }
        // A soft dark band behind the middle column keeps text readable over the cloth.
        var shade = Ui.Panel(canvas, "Shade", Anchor.StretchMiddle, Vector2.Zero, new Vector2(0, 720), new Color(0, 0, 0, 0.12f), 0);
        shade.raycastTarget = false;
        return canvas;
    }

    /// <summary>The game's name in large letters with a drop shadow, an accent rule and the tag line under it.</summary>
    public static RectTransform Title(Component parent, string name, Anchor anchor, Vector2 at, float size = 104f)
    {
        var root = Ui.Rect(parent, name, anchor, at, new Vector2(1000, size * 1.9f));
        Ui.Label(root, "Shadow", GameInfo.Name, size, Anchor.Top, new Vector2(4, -6), new Vector2(1000, size * 1.15f), TextAnchor.MiddleCenter,
            new Color(0, 0, 0, 0.45f), FontStyle.Bold);
        Ui.Label(root, "Name", GameInfo.Name, size, Anchor.Top, Vector2.Zero, new Vector2(1000, size * 1.15f), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var rule = Ui.Panel(root, "Rule", Anchor.Top, new Vector2(0, -size * 1.2f), new Vector2(size * 2.6f, 4), UiTheme.accent, 2f);
        rule.raycastTarget = false;
        Ui.Label(root, "Tagline", "POT AGAINST THE CLOCK", size * 0.24f, Anchor.Top, new Vector2(0, -size * 1.36f), new Vector2(1000, size * 0.4f),
            TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        return root;
    }

    /// <summary>A dark pill with the coin and an amount; returns the amount's text.</summary>
    public static Text CoinChip(Component parent, string name, int amount, Anchor anchor, Vector2 at)
    {
        var chip = Ui.Panel(parent, name, anchor, at, new Vector2(200, 56), new Color(0.02f, 0.06f, 0.05f, 0.72f), 28);
        chip.raycastTarget = false;
        var coin = Ui.Image(chip, "Coin", MenuArt.Coin, Anchor.Left, new Vector2(10, 0), new Vector2(40, 40));
        coin.raycastTarget = false;
        return Ui.Label(chip, "CoinsText", CoinAmount.Text(amount), 30, Anchor.Left, new Vector2(60, 0), new Vector2(128, 44), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
    }

    /// <summary>
    /// A modal dialog, built hidden: a dim layer that takes every press, a framed card with a title, and Esc
    /// closing it. Returns the dim layer (the dialog's object) and the card to fill.
    /// </summary>
    public static (GameObject dialog, Image card) Dialog(Component parent, string name, string title, Vector2 size)
    {
        var dim = Ui.Panel(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.04f, 0.035f, 0.72f), 0);
        dim.raycastTarget = true;
        Ui.Panel(dim, "Frame", Anchor.Center, Vector2.Zero, size + new Vector2(6, 6), UiTheme.panelBorder, UiTheme.cornerRadius + 3);
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, size, UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 6), UiTheme.accent, 3f);
        Ui.Label(card, "Title", title, 40, Anchor.StretchTop, new Vector2(0, -26), new Vector2(-60, 52), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var go = dim.gameObject;
        go.AddComponent<BackAction>().onBack.AddPersistentListener(() => go.SetActive(false));
        go.SetActive(false);
        return (go, card);
    }
}
