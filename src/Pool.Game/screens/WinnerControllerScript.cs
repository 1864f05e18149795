using System.Globalization;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>
/// Runs the winner screen (both players, the winner's frame animated, the prize, share and rematch) and the
/// list of chat phrases; in the match scene (<see cref="isGameScene"/>) it only builds the phrase list and
/// shows the player's bubble.
/// </summary>
public sealed class WinnerControllerScript : Behaviour
{
    public const string WinnerState = "WinnerOpponentAnimation";
    public const string HideDialogState = "hideMessageDialog";
    /// <summary>Seconds a sent phrase stays in the player's bubble.</summary>
    public const float BubbleSeconds = 6f;

    public GameObject? myObject;
    public GameObject? opponentObject;
    public GameObject? shareButton;
    public bool isGameScene;
    public Image? myImage;
    public Image? oppoImage;
    public Text? myName;
    public Text? oppoText;
    public GameObject? myMessageBubble;
    public GameObject? oppoMessageBubble;
    public GameObject? rematchButton;
    public bool rematchRequest;
    public bool sentRematch;
    public GameObject? ChatMessagesList;
    /// <summary>One phrase button: a button whose first child carries its text.</summary>
    public GameObject? chatMessageButton;
    public GameObject? ChatMessagesObject;
    public GameObject? prizeText;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public GameObject? reardShareText;
    public bool messageDialogVisible;

    static GameManager GM => GameManager.Instance;
    static bool SoundOn => AudioManager.Instance is { isSound: true };

    protected override void Start()
    {
        var gm = GM;
        audioSources = GetComponents<AudioSource>();
        if (gm.playerDisconnected)
        {
            gm.playerDisconnected = false;
            if (!isGameScene) rematchButton?.SetActive(false);
        }
        if (!isGameScene) ShowResult(gm);
        AddPhrases(gm);
    }

    void ShowResult(GameManager gm)
    {
        if (gm.coinsCount < gm.payoutCoins) rematchButton?.SetActive(false);
        if (reardShareText?.GetComponent<Text>() is { } reward)
            reward.text = "+" + StaticStrings.rewardCoinsForShareViaFacebook.ToString(CultureInfo.InvariantCulture);
        if (PlayerPrefs.GetString("LoggedType") != "Facebook") shareButton?.SetActive(false);
        rematchRequest = false;
        sentRematch = false;

        var (winner, sound) = gm.iWon ? (myObject, 0) : (opponentObject, 1);
        winner?.GetComponent<Animator>()?.Play(WinnerState);
        if (SoundOn && sound < audioSources.Length) audioSources[sound].Play();

        if (gm.avatarMy is { } mine && myImage is not null) myImage.sprite = mine;
        if (gm.avatarOpponent is { } theirs && oppoImage is not null) oppoImage.sprite = theirs;
        // A player without a name keeps the frame's own caption rather than showing a blank.
        if (myName is not null && gm.nameMy is { } me) myName.text = me;
        if (oppoText is not null && gm.nameOpponent is { } them) oppoText.text = them;
        if (prizeText?.GetComponent<Text>() is { } prize) prize.text = CoinAmount.Text(2L * gm.payoutCoins);
    }

    /// <summary>The basic phrases, then the phrases of every owned pack in pack order.</summary>
    void AddPhrases(GameManager gm)
    {
        foreach (var p in StaticStrings.chatMessages) AddPhrase(p);
        for (int j = 0; j < StaticStrings.chatMessagesExtended.Count; j++)
        {
            if (!gm.ownedChats.Contains("'" + j.ToString(CultureInfo.InvariantCulture) + "'")) continue;
            foreach (var p in StaticStrings.chatMessagesExtended[j]) AddPhrase(p);
        }
    }

    void AddPhrase(string p)
    {
        if (chatMessageButton is null || ChatMessagesList is null) return;
        var go = Instantiate(chatMessageButton);
        if (go.transform.childCount > 0 && go.transform.GetChild(0).GetComponent<Text>() is { } label) label.text = p;
        go.transform.SetParent(ChatMessagesList.transform, false);
        go.transform.localScale = System.Numerics.Vector3.One;
        if (go.GetComponent<Button>() is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => SendMessageEvent(p));
        }
    }

    /// <summary>Sends the phrase <paramref name="index"/> (the phrase text itself).</summary>
    public void SendMessageEvent(string index)
    {
        Debug.Log("Button Clicked " + index);
        ChatMessagesObject?.GetComponent<Animator>()?.Play(HideDialogState);
        messageDialogVisible = false;
        // Against a live opponent the phrase goes through the league (by its number), and shows here too.
        bool sent = Pool.Game.Tournament.HeadToHead.SayPhrase(index);
        if (!isGameScene && !sent) return;
        if (myMessageBubble is null) return;
        myMessageBubble.SetActive(true);
        if (myMessageBubble.transform.childCount > 0 && myMessageBubble.transform.GetChild(0).GetComponent<Text>() is { } text) text.text = index;
        CancelInvoke(nameof(hideMyMessageBubble));
        Invoke(nameof(hideMyMessageBubble), BubbleSeconds);
    }

    public void loadMenuScene()
    {
        var gm = GM;
        SceneManager.LoadScene("Menu");
        Debug.Log("Timeout 6");
        gm.roomOwner = false;
        gm.resetAllData();
    }

    public void hideMyMessageBubble() => myMessageBubble?.SetActive(false);

    public void hideOppoMessageBubble() => oppoMessageBubble?.SetActive(false);
}
