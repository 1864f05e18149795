/*
 * Runs the avatar reel of the matching screen and the coin show that follows it. SetMyData calls
 * reset to begin a search, and Update then scrolls the tiles frame by frame. HeadToHeadMatching
 * sets foundPlayer once a pairing arrives, which sends Update through SlowDownAndStop and, when
 * the chosen tile comes down, StopOnOpponent. That sets startedGame, which freezes the reel and
 * which HeadToHeadMatching polls to time the match, while countDownCoins runs as a coroutine. The
 * stages share speed1, lastAvatar, OpponentAvatar and the flags, so reset has to restore them
 * together.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Screens;

/// <summary>
/// The opponent-matching screen. While it searches, ten avatar tiles scroll down like a slot-machine reel and
/// tick on every wrap; after half a minute a long-wait message appears. Once an opponent is found the reel slows,
/// its top tile takes the opponent's picture, the reel stops on it, and the frames, the VS badge and the coin
/// displays play their entrances while both stakes count down into the pot.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    /// <summary>One avatar tile: an image with its layout box.</summary>
    public GameObject? tileTemplate;
    /// <summary>Pictures to draw the tiles from (ten or more); each drawn picture leaves the list.</summary>
    public List<Sprite> sprites = new();
    /// <summary>
    /// Kept in the order built, bottom tile first; Scroll's wrap arithmetic depends on that order.
    /// </summary>
    public List<GameObject> avatars = new();
    /// <summary>The tile at the top of the column.</summary>
    public GameObject? lastAvatar;
    /// <summary>The picture the opponent's tile had before it took the opponent's.</summary>
    public Sprite? restoreSprite;
    public readonly int addAvatars = 10;
    /// <summary>
    /// Set from outside by HeadToHeadMatching, after it has stored the opponent's name and picture
    /// in GameManager, because the reel reads both from there.
    /// </summary>
    public bool foundPlayer;
    public bool playerRejected;
    /// <summary>Reel speed in UI units per frame.</summary>
    public float speed = 24f;
    /// <summary>
    /// The reel's speed at this moment; speed itself stays unchanged as the reference for the
    /// slowing steps and for reset.
    /// </summary>
    public float speed1;
    /// <summary>
    /// Null until SlowDownAndStop picks a tile, and null again after reset.
    /// </summary>
    public GameObject? OpponentAvatar;
    public Text? opponentNameText;
    public Sprite? noAvatarSprite;
    public GameObject? cancelGameButton;
    public GameObject? matchPlayersCanvas;
    public GameObject? AvatarFrameMy;
    public GameObject? AvatarFrameOpponent;
    public GameObject? vsText;
    public GameObject? centerCoins;
    public GameObject? leftcoins;
    public GameObject? rightCoins;
    public GameObject? oppontentCoinImage;
    public GameObject? myCoinImage;
    public GameObject? oppontentPayoutCoins;
    public GameObject? myPayoutCoins;
    public GameObject? centerPayoutCoins;
    /// <summary>
    /// The positions from here to vsTextpos are where reset puts the displays, frames and badge
    /// back before their entrances play again.
    /// </summary>
    public readonly float rightCoinsPos = 500f;
    public readonly float leftCoinsPos = -500f;
    public readonly float centerCoinsPos = -550f;
    public readonly float avatrLeftPos = -500f;
    public readonly float avatarRightPos = 500f;
    public readonly float vsTextpos = 0f;
    /// <summary>This object's own sources: [0] reel tick, [1] reel stop, [2] coin count.</summary>
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public GameObject? cantPlayNowOppo;
    public GameObject? longTimeMessage;
    /// <summary>Seconds shown in the waiting bubble.</summary>
    public float waitingOpponentTime = 10f;
    public GameObject? messageBubbleText;
    public GameObject? messageBubble;
    public bool opponentActive = true;
    public bool changedAvatar;
    /// <summary>
    /// True from the reel's stop until the next reset; HeadToHeadMatching starts its reveal timer
    /// when it sees this.
    /// </summary>
    public bool startedGame;
    /// <summary>
    /// This and the graphics below are filled by LookUpCoinParts and stay null where an object or
    /// component is missing, so users test them first.
    /// </summary>
    public Text? oppontent;
    public Text? my;
    public Text? center;
    public Image? opImage;
    public Image? myImage;
    public Image? lc;

    /// <summary>
    /// With no AudioManager instance this is false, so the screen stays silent.
    /// </summary>
    static bool SoundOn => AudioManager.Instance is { isSound: true };

    protected override void Awake() => audioSources = GetComponents<AudioSource>();

    protected override void Start()
    {
        GameManager.Instance.controlAvatars = this;
        speed1 = speed;
        avatars = new List<GameObject>();
        // Without a template there are no tiles and lastAvatar stays null, so no opponent tile can
        // be picked and the reel cannot stop.
        if (tileTemplate is null) return;
        for (int i = 0; i < addAvatars; i++)
        {
            var tile = Instantiate(tileTemplate, transform);
            int r = TournamentService.RandomInt(0, sprites.Count);
            if (sprites.Count > 0)
            {
                tile.GetComponent<Image>()!.sprite = sprites[r];
                sprites.RemoveAt(r);
            }
            tile.transform.localScale = new Vector3(1f, 1f, 0f);
            var rt = tile.GetComponent<RectTransform>()!;
            float w = rt.rect.Width, s = tile.transform.localScale.X;
            // Stacks the tiles upward using their width as the pitch: at width 100 and scale 1
            // they sit at 0, 100, up to 900.
            rt.anchoredPosition = new Vector2(0f, i * w * s);
            avatars.Add(tile);
        }
        lastAvatar = avatars[^1];
    }

    protected override void Update()
    {
        if (startedGame) return;
        if (foundPlayer) SlowDownAndStop();
        // SlowDownAndStop may have stopped the reel in this very frame; scrolling is then skipped
        // so the opponent's tile stays where it was centred.
        if (startedGame) return;
        Scroll();
    }

    void SlowDownAndStop()
    {
        // At speed 24 a frame takes off 0.12, so the reel needs about 175 frames to come down to 3
        // and then keeps crawling at that pace until the tile arrives.
        if (speed1 > 3f) speed1 -= speed / 200f;
        // Passes once speed1 is under 70% of speed, 16.8 for 24, about 60 frames into the slowing.
        // The flag limits it to one pick per search; without it, a later wrap would change
        // lastAvatar and a second tile would take the picture.
        if (speed1 < 0.7f * speed && !changedAvatar && lastAvatar is not null)
        {
            changedAvatar = true;
            OpponentAvatar = lastAvatar;
            var img = OpponentAvatar.GetComponent<Image>()!;
            restoreSprite = img.sprite;
            img.sprite = GameManager.Instance.avatarOpponent ?? noAvatarSprite;
        }
        // For a positive speed this matters only above 600, where a single step is more than 3 and
        // can carry speed1 to zero or below; the reel must keep moving to reach its stop.
        if (speed1 <= 0f) speed1 = speed / 100f;
        // Looks at the position left by the previous frame's Scroll. The tile is at most one step
        // past zero here, and StopOnOpponent snaps it back.
        if (OpponentAvatar is not null && Rect(OpponentAvatar).anchoredPosition.Y <= 0f) StopOnOpponent(OpponentAvatar);
    }

    void StopOnOpponent(GameObject opponent)
    {
        speed1 = 0f;
        foreach (var tile in avatars) tile.SetActive(false);
        if (SoundOn) Play(1);
        opponent.SetActive(true);
        Rect(opponent).anchoredPosition = Vector2.Zero;
        if (opponentNameText is not null) opponentNameText.text = GameManager.Instance.nameOpponent ?? "";
        startedGame = true;
        // Comes before the countdown starts, since it looks up the texts and restores the alpha
        // that the countdown lowers.
        coinsAnimate();
        PlayState(AvatarFrameMy, "MySelectorMoveOut");
        PlayState(AvatarFrameOpponent, "OpponentFrameMoveOut");
        PlayState(vsText, "VsTextAnim");
        PlayState(centerCoins, "CoinsCenter");
        PlayState(leftcoins, "OppontentCoins");
        PlayState(rightCoins, "MyCoinsA");
        StartCoroutine(countDownCoins(GameManager.Instance.payoutCoins));
        GameManager.Instance.readyToAnimateCoins = true;
    }

    void Scroll()
    {
        // Tiles move in list order, and a tile that wraps becomes lastAvatar at once, so another
        // one wrapping in the same frame stacks on top of it.
        for (int i = 0; i < avatars.Count; i++)
        {
            var tile = avatars[i];
            var rt = Rect(tile);
            var at = rt.anchoredPosition;
            float y = at.Y - speed1;
            if (y < -200f)
            {
                // Wrap to the top, one tile above the current top tile. Tile 0 goes before the top tile has
                // moved this frame, so it allows for that tile's step.
                float w = rt.rect.Width, s = tile.transform.localScale.X;
                // For a later tile the top one is its predecessor in the list, which has already
                // moved. Tile 0 follows the last tile, which has not: with that at 1000, a pitch
                // of 150 and speed 24, tile 0 goes to 1126, the last tile then drops to 976, and
                // the gap is 150.
                float d = i == 0 ? speed1 : 0f;
                y = Rect(lastAvatar!).anchoredPosition.Y + s * w - d;
                lastAvatar = tile;
                if (SoundOn) Play(0);
            }
            rt.anchoredPosition = new Vector2(at.X, y);
        }
    }

    /// <summary>Prepares and shows the screen for a new search.</summary>
    public void reset()
    {
        // Drops timers left from an earlier search, such as the cancelGame that playerDisconnected
        // schedules, which would otherwise hide the screen during the new one. It must precede the
        // Invoke below.
        CancelInvoke();
        opponentActive = true;
        longTimeMessage?.SetActive(false);
        Invoke(nameof(showLongTimeMessage), 30f);

        Debug.Log("Timeout BIG");
        Debug.Log("Right " + rightCoinsPos.ToString(CultureInfo.InvariantCulture));

        SetX(rightCoins, rightCoinsPos);
        SetX(leftcoins, leftCoinsPos);
        SetY(centerCoins, centerCoinsPos);
        SetX(AvatarFrameMy, avatrLeftPos);
        SetX(AvatarFrameOpponent, avatarRightPos);
        SetY(vsText, vsTextpos);

        // Undoes the fade at the end of countDownCoins; the texts and coin images get their alpha
        // back later, in coinsAnimate.
        foreach (var display in new[] { leftcoins, rightCoins })
            if (display?.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(1f);

        speed1 = speed;
        if (opponentNameText is not null) opponentNameText.text = "";
        foundPlayer = false;
        startedGame = false;
        // Must run before OpponentAvatar is cleared, or the previous opponent's picture would stay
        // in the reel.
        if (OpponentAvatar is not null) OpponentAvatar.GetComponent<Image>()!.sprite = restoreSprite;
        playerRejected = false;
        OpponentAvatar = null;
        changedAvatar = false;

        if (avatars is { Count: > 0 })
            foreach (var tile in avatars) tile.SetActive(true);
        rightCoins?.SetActive(true);
        leftcoins?.SetActive(true);
        matchPlayersCanvas?.SetActive(true);
        GameManager.Instance.readyToAnimateCoins = false;

        PlayState(AvatarFrameMy, "MySelector");
        PlayState(AvatarFrameOpponent, "OpponentSelector");
    }

    public void showLongTimeMessage()
    {
        // The timer from reset fires even if an opponent has turned up meanwhile, hence the test.
        if (!foundPlayer && gameObject.activeInHierarchy) longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    /// <summary>Fills the coin texts at the reveal: both stakes, and an empty pot.</summary>
    public void coinsAnimate()
    {
        LookUpCoinParts();
        foreach (var g in new Graphic?[] { my, oppontent, opImage, myImage })
            if (g is not null) g.color = g.color.WithAlpha(1f);
        string stake = CoinAmount.Text(GameManager.Instance.payoutCoins);
        if (my is not null) my.text = stake;
        if (oppontent is not null) oppontent.text = stake;
        if (center is not null) center.text = "0";
    }

    void LookUpCoinParts()
    {
        oppontent = oppontentPayoutCoins?.GetComponent<Text>();
        my = myPayoutCoins?.GetComponent<Text>();
        center = centerPayoutCoins?.GetComponent<Text>();
        opImage = oppontentCoinImage?.GetComponent<Image>();
        myImage = myCoinImage?.GetComponent<Image>();
        lc = leftcoins?.GetComponent<Image>();
    }

    /// <summary>Both stakes drain into the pot in fifty steps, then the side displays fade out.</summary>
    public IEnumerator countDownCoins(int count)
    {
        // Needed when the countdown is started without coinsAnimate having run first.
        if (my is null && center is null) LookUpCoinParts();
        Debug.Log("STAET");
        // Runs alongside and is not waited for, so it adds no delay to the countdown.
        StartCoroutine(waitSecs(5));
        Debug.Log("END");
        // The pot holds both stakes, which can pass what an int holds.
        long minus = count / 50;
        long current = count;
        long pot = 0;
        // The waits add up to about 4.2 seconds: 2 here, up to 50 of 0.04 and 20 of 0.01.
        // HeadToHeadMatching.RevealSeconds, 4.6, has to cover them, so change the two together.
        yield return new WaitForSeconds(2f);
        if (SoundOn) Play(2);
        for (int i = 0; i < 50; i++)
        {
            foreach (var g in new Graphic?[] { my, oppontent, opImage, myImage })
                if (g is not null) g.color = g.color.WithAlpha(g.color.a - 0.02f);
            current -= minus;
            pot += 2 * minus;
            WriteCount(count, current, pot);
            // When the stake reaches zero the pause is skipped, so the final pot text follows at
            // once.
            if (current > 0) yield return new WaitForSeconds(0.04f);
        }
        // Shortens a round total: "5.0k" becomes "5k" and "2.0M" becomes "2M", while 1500 keeps
        // "1.5k" and totals under 1000 stay plain.
        if (pot > 999 && center is not null)
        {
            if (pot < 1_000_000 && pot % 1000 == 0) center.text = Fixed(pot / 1000.0, "0") + "k";
            else if (pot >= 1_000_000 && pot % 1_000_000 == 0) center.text = Fixed(pot / 1_000_000.0, "0") + "M";
        }
        float alpha = 1f;
        var right = rightCoins?.GetComponent<Image>();
        for (int i = 0; i < 20; i++)
        {
            // Twenty steps of 0.05 reach zero; the floor keeps rounding error from making alpha
            // negative.
            alpha = MathF.Max(0f, alpha - 0.05f);
            if (lc is not null) lc.color = Color.white.WithAlpha(alpha);
            if (right is not null) right.color = right.color.WithAlpha(alpha);
            yield return new WaitForSeconds(0.01f);
        }
    }

    /// <summary>
    /// The stake's unit follows the starting count, not the current amount, so it does not switch
    /// on the way down: from 2500, a remaining 500 reads "0.5k". The pot can move up a unit, as
    /// when a stake of 500 ends in "1.0k".
    /// </summary>
    void WriteCount(int count, long current, long pot)
    {
        string mine, pool;
        if (count < 1000)
        {
            mine = current.ToString(CultureInfo.CurrentCulture);
            pool = pot < 1000 ? pot.ToString(CultureInfo.CurrentCulture) : Fixed(pot / 1000.0, "0.0") + "k";
        }
        else if (count < 1_000_000)
        {
            mine = Fixed(current / 1000.0, "0.0") + "k";
            pool = pot < 1_000_000 ? Fixed(pot / 1000.0, "0.0") + "k" : Fixed(pot / 1_000_000.0, "0.0") + "M";
        }
        else
        {
            mine = Fixed(current / 1_000_000.0, "0.0") + "M";
            pool = Fixed(pot / 1_000_000.0, "0.0") + "M";
        }
        if (my is not null) my.text = mine;
        if (oppontent is not null) oppontent.text = mine;
        if (center is not null) center.text = pool;
    }

    /// <summary>
    /// Rounds to the digits of the format and uses the current culture's decimal separator.
    /// </summary>
    static string Fixed(double v, string format) => ((float)v).ToString(format, CultureInfo.CurrentCulture);

    /// <summary>Only waits.</summary>
    public IEnumerator waitSecs(float milis)
    {
        yield return new WaitForSeconds(milis);
    }

    /// <summary>
    /// HeadToHeadMatching calls this when a paired opponent leaves before the match. Stopping the
    /// coroutines halts a running countdown, and the notice stays for five seconds before
    /// cancelGame closes the screen.
    /// </summary>
    public void playerDisconnected()
    {
        StopAllCoroutines();
        rightCoins?.SetActive(false);
        leftcoins?.SetActive(false);
        cantPlayNowOppo?.SetActive(true);
        Invoke(nameof(cancelGame), 5f);
    }

    public void cancelGame()
    {
        cantPlayNowOppo?.SetActive(false);
        matchPlayersCanvas?.SetActive(false);
        Debug.Log("Timeout 1");
    }

    /// <summary>
    /// Touches the button alone; leaving the league's queue is done by HeadToHeadMatching.Cancel.
    /// </summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        Invoke(nameof(cancelGameInvoke), 3f);
    }

    public void cancelGameInvoke() { }

    public void hideMessageBubble() => PlayState(messageBubble, "HideBubble");

    /// <summary>Counts the waiting bubble down every two seconds while the opponent has not answered.</summary>
    public IEnumerator updateMessageBubbleText()
    {
        // One run takes one off and then starts the next, so 10 reaches 0 after about 20 seconds.
        // It repeats only while opponentActive is false, and reset sets that to true, so a caller
        // must clear it first.
        yield return new WaitForSeconds(2f);
        waitingOpponentTime -= 1f;
        var gm = GameManager.Instance;
        if (!gm.opponentDisconnected && messageBubbleText?.GetComponent<Text>() is { } t)
            t.text = StaticStrings.waitingForOpponent + " " + waitingOpponentTime.ToString(CultureInfo.CurrentCulture);
        if (waitingOpponentTime > 0 && !opponentActive && !gm.opponentDisconnected)
            StartCoroutine(updateMessageBubbleText());
    }

    public void startGame() { }

    public void test() { }

    /// <summary>The screen has nothing to do when the game is paused or resumed.</summary>
    public void OnApplicationPause(bool paused) { }

    void Play(int index)
    {
        // An index with no matching source plays nothing.
        if (index < audioSources.Length) audioSources[index].Play();
    }

    /// <summary>
    /// The object must have a RectTransform; unlike SetX and SetY, this does not allow for a
    /// missing one.
    /// </summary>
    static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>
    /// A missing object or Animator is skipped quietly, so optional parts can be left unassigned.
    /// </summary>
    static void PlayState(GameObject? go, string state) => go?.GetComponent<Animator>()?.Play(state);

    static void SetX(GameObject? go, float x)
    {
        if (go?.GetComponent<RectTransform>() is not { } rt) return;
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    static void SetY(GameObject? go, float y)
    {
        if (go?.GetComponent<RectTransform>() is not { } rt) return;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
