using System.Globalization;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Menu;

/// <summary>
/// The main menu: fills the menu's texts, registers the menu's objects in the shared state, and runs the
/// menu's controls (Play, practice, tutorial, switch user, the change dialog, the table number entry and
/// the way back from the table selection).
/// </summary>
public sealed class InitMenuScript : Behaviour, IMenuNavigation
{
    public Text? playerName;
    public Text? videoRewardText;
    public Image? playerAvatar;
    public GameObject? matchPlayer;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;
    public GameObject? menuCanvas;
    public GameObject? tablesCanvas;
    public GameObject? gameTitle;
    public GameObject? changeDialog;
    public GameObject? coinsText;
    public GameObject? coinsTextShop;
    public GameObject? coinsTab;
    public GameObject? loadingCanvas;
    public GameObject? dialog;

    public const string TutorialScene = "TutorialScene";
    public const string PracticeScene = "GameScene";
    public const string StartUpScene = "LoginSplash";
    public const string TutorialDoneKey = "Dev_TutorialScreen";
    public const string TableNumberObject = "TextTableNumber";

    static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        var gm = GM;
        PlayerIdentity.Load();
        gm.dialog = dialog;
        if (videoRewardText is not null) videoRewardText.text = "+" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture);
        gm.tablesCanvas = tablesCanvas;
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        if (playerName is not null) playerName.text = gm.nameMy ?? "";
        gm.MatchPlayersCanvas = MatchPlayersCanvas;
        if (gm.avatarMy is not null && playerAvatar is not null) playerAvatar.sprite = gm.avatarMy;
        gm.coinsTextMenu = coinsText;
        gm.coinsTextShop = coinsTextShop;
        gm.initMenuScript = this;
        if (StaticStrings.hideCoinsTabInShop) coinsTab?.SetActive(false);
    }

    /// <summary>Play: the basic tutorial first time round, the tournament service after that.</summary>
    public void OnPlayButtonClicked()
    {
        loadingCanvas?.SetActive(true);
        if (PlayerPrefs.GetInt(TutorialDoneKey) == 0)
        {
            playTutorial();
            return;
        }
        var gm = GM;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        TournamentService.Launch(new Controller());
    }

    /// <summary>A practice match: the match scene without the tournament service.</summary>
    public void playOffline()
    {
        var gm = GM;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        SceneManager.LoadScene(PracticeScene);
    }

    /// <summary>The basic tutorial; the table number chosen earlier stays.</summary>
    public void playTutorial()
    {
        var gm = GM;
        gm.offlineMode = true;
        gm.roomOwner = true;
        SceneManager.LoadScene(TutorialScene);
    }

    /// <summary>Forgets the player: every stored key, the league's matches, the avatar, the shot state and the coins; back to the start-up screen.</summary>
    public void switchUser()
    {
        var gm = GM;
        if (gm.connectionLost is { } lost && EngineObject.Alive(lost) && EngineObject.Alive(lost.gameObject))
            EngineObject.DestroyImmediate(lost.gameObject);
        gm.avatarMy = null;
        gm.nameMy = null; // the league name was kept in the prefs, which go too
        PlayerPrefs.DeleteAll();
        TournamentService.Forget();
        gm.resetAllData();
        gm.coinsCount = 0;
        SceneManager.LoadScene(StartUpScene);
    }

    public void showChangeDialog() => changeDialog?.SetActive(true);

    /// <summary>Reads the table number typed into "TextTableNumber"; anything but a whole number leaves it as it was.</summary>
    public void setTableNumber()
    {
        var text = GameObject.Find(TableNumberObject)?.GetComponent<Text>();
        if (text is null) return;
        if (int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            GM.tableNumber = n;
    }

    public void backToMenuFromTableSelect()
    {
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }
}
