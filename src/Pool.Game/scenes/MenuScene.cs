using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.State;

namespace Pool.Game.Scenes;

/// <summary>
/// The main menu: the title, Play (the tournament, after the basic tutorial the first time), practice and
/// the tutorial, the cue panels, the table selection, the music and sound switches, switch user, the
/// more-games link, the coins, the player's badge and best scores, the dialogs, the loading overlay, and
/// the (hidden) opponent-matching canvas.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public const string MenuCanvasName = "MenuCanvas";
    public const string DialogCanvasName = "DialogCanvas";

    /// <summary>Above the menu, the table selection and the cue panels; below the tournament service's screens.</summary>
    public const int DialogSortingOrder = 100;
    /// <summary>
    /// The highest order set in this class, so the loading cover lies over the menu, the matching
    /// screen and the dialogs alike.
    /// </summary>
    public const int LoadingSortingOrder = 200;

    public static void Build(Scene scene)
    {
        AudioRig.Create();
        FrontEnd.MenuCamera();
        var backdrop = FrontEnd.Backdrop();
        var gm = GameManager.Instance;

        var menuObject = new GameObject("Menu");
        var menu = menuObject.AddComponent<InitMenuScript>();
        menuObject.AddComponent<ClearPlayerPrefs>();
        menuObject.AddComponent<DisconnectFromPhoton>();

        var title = FrontEnd.Title(backdrop, "GameTitle", Anchor.Top, new Vector2(0, -46), FrontEnd.MenuTitleSize);

        var canvas = Ui.Canvas(MenuCanvasName, sortingOrder: 1);
        var (name, avatar) = PlayerBadge(canvas);
        var coins = FrontEnd.CoinChip(canvas, "Coins", gm.coinsCount, Anchor.TopRight, new Vector2(-28, -28));
        var reward = Ui.Panel(canvas, "VideoReward", Anchor.TopRight, new Vector2(-28, -92), new Vector2(200, 34), new Color(0.02f, 0.06f, 0.05f, 0.5f), 17);
        reward.raycastTarget = false;
        Ui.Label(reward, "Caption", "Video bonus", 17, Anchor.Left, new Vector2(16, 0), new Vector2(110, 28), TextAnchor.MiddleLeft, UiTheme.textDim);
        var rewardText = Ui.Label(reward, "VideoRewardText", "", 20, Anchor.Right, new Vector2(-16, 0), new Vector2(70, 28), TextAnchor.MiddleRight, UiTheme.good, FontStyle.Bold);

        // The main column.
        var play = Ui.Button(canvas, "Play", "Play", menu.OnPlayButtonClicked, Anchor.Center, new Vector2(0, 24), new Vector2(380, 84), fontSize: 40);
        play.isDefault = true;
        Ui.Button(canvas, "Practice", "Practice", menu.playOffline, Anchor.Center, new Vector2(-97, -62), new Vector2(186, 60), ButtonStyle.Secondary);
        Ui.Button(canvas, "Tutorial", "Tutorial", menu.playTutorial, Anchor.Center, new Vector2(97, -62), new Vector2(186, 60), ButtonStyle.Secondary);

        // The panels the menu opens are hidden at first: they are built over the frames after its first one (or
        // when first opened, if the player is quicker), so the menu shows without waiting for them.
        var tables = new LaterPart<TableSelectionCanvas.Built>(() => TableSelectionCanvas.Build(menu), t =>
        {
            menu.tablesCanvas = t.canvas.gameObject;
            gm.tablesCanvas = menu.tablesCanvas;
        });
        var matching = new LaterPart<MatchingScreen.Parts>(() => MatchingScreen.Build(sortingOrder: 50), m =>
        {
            menu.matchPlayer = m.matchPlayer;
            menu.backButtonMatchPlayers = m.backButtonMatchPlayers;
            menu.MatchPlayersCanvas = m.MatchPlayersCanvas;
            gm.matchPlayerObject = m.matchPlayer;
            gm.backButtonMatchPlayers = m.backButtonMatchPlayers;
            gm.MatchPlayersCanvas = m.MatchPlayersCanvas;
        });
        var country = new LaterPart<CueMenus.Panel>(CueMenus.Country);
        var shop = new LaterPart<CueMenus.Panel>(CueMenus.Shop, s =>
        {
            menu.coinsTextShop = s.coinsText;
            gm.coinsTextShop = s.coinsText;
        });
        Ui.Button(canvas, "Cues", "Cues", () => country.Value.open(), Anchor.Center, new Vector2(-128, -140), new Vector2(124, 56), ButtonStyle.Secondary, 24);
        Ui.Button(canvas, "Shop", "Shop", () => shop.Value.open(), Anchor.Center, new Vector2(0, -140), new Vector2(124, 56), ButtonStyle.Secondary, 24);
        Ui.Button(canvas, "Tables", "Tables", () =>
        {
            canvas.gameObject.SetActive(false);
            title.gameObject.SetActive(false);
            tables.Value.manager.OpenTabelSelectionPanel();
        }, Anchor.Center, new Vector2(128, -140), new Vector2(124, 56), ButtonStyle.Secondary, 24);

        // Head-to-head: the matching screen (it queues on the league until an opponent or a ghost is found) and the chat shop.
        Ui.Button(canvas, "HeadToHead", "Head to head", () => matching.Value.open(), Anchor.Center, new Vector2(-97, -208), new Vector2(186, 52),
            ButtonStyle.Secondary, 22);
        var chatShop = new LaterPart<ChatShop>(ChatShop.Build);
        Ui.Button(canvas, "ChatShop", "Chat shop", () => chatShop.Value.Open(), Anchor.Center, new Vector2(97, -208), new Vector2(186, 52),
            ButtonStyle.Secondary, 22);

        int best = gm.GetBestScore(), today = gm.GetTodaysBestScore();
        Ui.Label(canvas, "BestScore", $"Best score  {best.ToString("N0", CultureInfo.InvariantCulture)}     Today  {today.ToString("N0", CultureInfo.InvariantCulture)}",
            22, Anchor.Center, new Vector2(0, -262), new Vector2(700, 32), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);

        Settings(canvas);

        // The dialogs, over the menu and its panels.
        var dialogs = Ui.Canvas(DialogCanvasName, DialogSortingOrder);
        var notEnough = NotEnoughCoins(dialogs);
        var change = WhatsNew(dialogs);
        var confirm = SwitchUserConfirm(dialogs, menu);

        var corner = Ui.Rect(canvas, "Corner", Anchor.BottomRight, new Vector2(-28, 28), new Vector2(532, 52));
        Ui.Button(corner, "WhatsNew", "What's new", menu.showChangeDialog, Anchor.Left, Vector2.Zero, new Vector2(172, 52), ButtonStyle.Secondary, 20);
        var more = Ui.Button(corner, "MoreGames", "More games", null, Anchor.Center, Vector2.Zero, new Vector2(172, 52), ButtonStyle.Secondary, 20);
        var moreApps = more.gameObject.AddComponent<MoreAppsHandler>();
        more.onClick.AddPersistentListener(moreApps.MoreAppsButtonClicked);
        more.interactable = moreApps.HasLink;
        Ui.Button(corner, "SwitchUser", "Switch user", () => confirm.SetActive(true), Anchor.Right, Vector2.Zero, new Vector2(172, 52), ButtonStyle.Secondary, 20);

        var loading = Ui.Canvas("LoadingCanvas", LoadingSortingOrder);
        var cover = Ui.Panel(loading, "Cover", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#081210F0"), 0);
        cover.raycastTarget = true;
        Ui.Label(cover, "Text", "Loading…", 44, Anchor.Center, Vector2.Zero, new Vector2(900, 80), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        var menuGroup = Ui.Group(canvas);
        loading.gameObject.AddComponent<ModalBlocker>(b => b.blocked = menuGroup); // Enter must not press Play again under it
        loading.gameObject.SetActive(false);

        menu.playerName = name;
        menu.playerAvatar = avatar;
        menu.videoRewardText = rewardText;
        menu.menuCanvas = canvas.gameObject;
        menu.gameTitle = title.gameObject;
        menu.changeDialog = change;
        menu.coinsText = coins.gameObject;
        menu.loadingCanvas = loading.gameObject;
        menu.dialog = notEnough;
        // A rematch asked for on the winner screen searches again at once.
        if (Tournament.HeadToHead.PendingRematch is not null || Tournament.HeadToHead.PendingInvite is not null) matching.Value.open();
        // Every way on from here leads to a match: its pictures are painted, and the physics step compiled, while the
        // player looks around, once the menu's own first frame and its panels are up. (The physics library is not
        // stepped ahead: every shape it makes takes the next number of one counter for the whole process, and a match
        // must number its shapes the same in the window as in the league's replay of it.)
        SceneManager.BuildLater(() =>
        {
            Art.MatchPictures.PaintAhead();
            if (!Application.isHeadless) PhysicsCode.CompileAhead();
        });
    }

    /// <summary>The player's badge: the chosen avatar and the league name, with "Guest" showing while the league has given none.</summary>
    static (Text name, Image avatar) PlayerBadge(Canvas canvas)
    {
        // Narrow enough to keep clear of the centred title on an 800-wide window.
        var badge = Ui.Panel(canvas, "Player", Anchor.TopLeft, new Vector2(28, -28), new Vector2(270, 76), new Color(0.02f, 0.06f, 0.05f, 0.72f), 38);
        badge.raycastTarget = false;
        var avatar = Ui.Image(badge, "PlayerAvatar", Art.MenuArt.Avatar, Anchor.Left, new Vector2(6, 0), new Vector2(64, 64));
        avatar.raycastTarget = false;
        Ui.Label(badge, "Caption", "PLAYER", 15, Anchor.Left, new Vector2(84, 16), new Vector2(170, 22), TextAnchor.MiddleLeft, UiTheme.textDim, FontStyle.Bold);
        var name = Ui.Label(badge, "PlayerName", "", 26, Anchor.Left, new Vector2(84, -10), new Vector2(170, 34), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold, bestFit: true);
        var hint = Ui.Label(badge, "Guest", "Guest", 26, Anchor.Left, new Vector2(84, -10), new Vector2(170, 34), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        badge.gameObject.AddComponent<EmptyTextHint>(h => { h.watched = name; h.hint = hint.gameObject; });
        badge.gameObject.AddComponent<PlayerBadge>(b => { b.playerName = name; b.playerAvatar = avatar; });
        return (name, avatar);
    }

    /// <summary>
    /// The music and sound switches, with the same settings component as the pause card, and the aim switch over
    /// them (beside them it would meet the corner's buttons in a narrow window).
    /// </summary>
    static void Settings(Canvas canvas)
    {
        var card = Ui.Panel(canvas, "Settings", Anchor.BottomLeft, new Vector2(28, 28), new Vector2(360, 52), new Color(0.02f, 0.06f, 0.05f, 0.72f), 26);
        AudioSwitches.Aim(canvas, Anchor.BottomLeft, new Vector2(28, 90), new Vector2(360, 46), 20);
        Ui.Label(card, "MusicCaption", "Music", 22, Anchor.Left, new Vector2(22, 0), new Vector2(80, 40), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        var music = AudioSwitches.Toggle(card, "MusicToggle", Anchor.Left, new Vector2(96, 0));
        Ui.Label(card, "SoundCaption", "Sound", 22, Anchor.Left, new Vector2(194, 0), new Vector2(80, 40), TextAnchor.MiddleLeft, UiTheme.text, FontStyle.Bold);
        var sound = AudioSwitches.Toggle(card, "SoundToggle", Anchor.Left, new Vector2(268, 0));
        AudioSwitches.Bind(card, music, sound);
    }

    static GameObject NotEnoughCoins(Canvas dialogs)
    {
        var (dialog, card) = FrontEnd.Dialog(dialogs, "Dialog", "Not enough coins", new Vector2(520, 300));
        var coin = Ui.Image(card, "Coin", Art.MenuArt.Coin, Anchor.Top, new Vector2(0, -96), new Vector2(56, 56));
        coin.raycastTarget = false;
        Ui.Label(card, CoinsShort.BodyName, "You don't have enough coins for that yet.", 24, Anchor.StretchTop, new Vector2(0, -164), new Vector2(-60, 40),
            TextAnchor.MiddleCenter, UiTheme.textDim);
        var ok = Ui.Button(card, "CloseButton", "OK", () => dialog.SetActive(false), Anchor.Bottom, new Vector2(0, 26), new Vector2(220, 56));
        ok.isDefault = true;
        return dialog;
    }

    /// <summary>The change dialog: what this version of the game brings.</summary>
    static GameObject WhatsNew(Canvas dialogs)
    {
        var (dialog, card) = FrontEnd.Dialog(dialogs, "ChangeDialog", "What's new", new Vector2(600, 420));
        string[] lines =
        {
            "Six tables to choose from, each with its rule tier.",
            "Higher tiers: no aim guides, called pockets.",
            "Music and sound switches right on the menu.",
            "Practice matches keep a best score of their own.",
        };
        // Rows are 54 apart, the dot set 14 lower than its text box to sit at mid-height: row 0
        // has them at -112 and -98, row 3 at -274 and -260. The card's height is fixed, so a
        // longer list needs a taller card.
        for (int i = 0; i < lines.Length; i++)
        {
            var dot = Ui.Panel(card, "Dot" + i, Anchor.TopLeft, new Vector2(44, -112 - i * 54), new Vector2(10, 10), UiTheme.accent, 5);
            dot.raycastTarget = false;
            Ui.Label(card, "Line" + i, lines[i], 22, Anchor.TopLeft, new Vector2(68, -98 - i * 54), new Vector2(500, 40), TextAnchor.MiddleLeft, UiTheme.text);
        }
        var close = Ui.Button(card, "CloseButton", "Got it", () => dialog.SetActive(false), Anchor.Bottom, new Vector2(0, 26), new Vector2(220, 56));
        close.isDefault = true;
        return dialog;
    }

    /// <summary>
    /// Asks before the player's data is wiped. Cancel only hides the dialog, while the confirm
    /// button calls the menu script's switchUser directly.
    /// </summary>
    static GameObject SwitchUserConfirm(Canvas dialogs, InitMenuScript menu)
    {
        var (dialog, card) = FrontEnd.Dialog(dialogs, "SwitchUserDialog", "Switch user?", new Vector2(600, 320));
        Ui.Label(card, "Body", "This forgets everything kept on this computer: scores, league matches, settings, your cue and table. It cannot be undone.", 23,
            Anchor.StretchTop, new Vector2(0, -100), new Vector2(-80, 90), TextAnchor.MiddleCenter, UiTheme.textDim);
        var cancel = Ui.Button(card, "CancelButton", "Cancel", () => dialog.SetActive(false), Anchor.Bottom, new Vector2(-140, 28), new Vector2(240, 56), ButtonStyle.Secondary);
        // Enter lands on Cancel, so a stray key press cannot start a wipe that has no undo.
        cancel.isDefault = true;
        Ui.Button(card, "ConfirmButton", "Switch user", menu.switchUser, Anchor.Bottom, new Vector2(140, 28), new Vector2(240, 56), ButtonStyle.Danger);
        return dialog;
    }
}
