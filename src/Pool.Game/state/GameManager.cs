using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.State;

/// <summary>
/// The one game-wide state object. Created on first access through <see cref="Instance"/> and kept for
/// the whole run, so everything it holds survives scene loads. Components read and write its fields directly.
/// References to scene objects and components are registrations that each scene renews.
/// </summary>
public sealed class GameManager
{
    static GameManager? instance;

    static GameManager()
    {
        // A fresh runtime (the headless host between tests) starts from a fresh game state too.
        Runtime.Resetting += () => instance = null;
    }

    /// <summary>The one game state; created with its start values on first access.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>The local clock used by the new-day test.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    GameManager() { }

    public bool offlineMode;
    public bool showTargetLines;
    public bool callPocketBlack;
    public bool callPocketAll;
    public bool inviteFriendActivated;
    public Behaviour? initMenuScript;
    public bool stopTimer = true;
    public bool ownSolids;
    public bool playersHaveTypes;
    public bool firstBallTouched;
    public bool GiveTouchControls;
    public bool wasFault;
    public bool shotMissed = true;
    public bool validPot;
    public int validPotsCount;
    public string ownedCues = "'0'";
    public string ownedChats = "";
    public string faultMessage = "";
    public GameObject? whiteBall;
    public bool hasCueInHand;
    public bool ballsStriked;
    public List<string> ballTouchBeforeStrike = new();
    public bool iWon;
    public bool iLost;
    public bool calledPocket;
    public int solidPoted;
    public int stripedPoted;
    public int trickShot;
    public bool SingleTurn;
    public int totalBallsPocketed;
    public bool noTypesPotedStriped;
    public bool noTypesPotedSolid;
    public GameObject? usingCueText;
    public int ballTouchedBand;
    public Vector3[]? initPositions;
    public GameObject[]? balls;
    public string? nameMy;
    public Sprite? avatarMy;
    public GameObject? dialog;
    public string? nameOpponent;
    public Sprite? avatarOpponent;
    public int offlinePlayerTurn = 1;
    public bool offlinePlayer1OwnSolid = true;
    public bool playerDisconnected;
    public int coinsCount;
    public bool roomOwner;
    public bool opponentDisconnected;
    public Pool.Game.Shot.CueController? cueController;
    public float messageTime;
    public int tableNumber;
    public Component[]? audioSources;
    public int calledPocketID;
    public int cueIndex;
    public int cuePower;
    public int cueAim;
    public int opponentCueIndex;
    public Behaviour? connectionLost;
    public bool opponentActive = true;
    public int payoutCoins = 15000000;
    public Dictionary<string, string> score_dict = new();
    public string BestScorePrefId = "BestScore";
    public string TodaysBestScorePrefId = "TodaysBestScore";

    // Registrations that nothing reads back.
    public bool readyToAnimateCoins;
    public Behaviour? gameControllerScript;
    public Behaviour? controlAvatars;
    public GameObject? tablesCanvas;
    public GameObject? matchPlayerObject;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;
    public GameObject? coinsTextMenu;
    public GameObject? coinsTextShop;

    const string PlayDateKey = "PlayDate";

    public int GetBestScore() => PlayerPrefs.HasKey(BestScorePrefId) ? PlayerPrefs.GetInt(BestScorePrefId) : 0;

    /// <summary>
    /// Stores <paramref name="_value"/> as the best score unless the stored best is higher. Another game on the
    /// same data folder may have stored a better one since this run read its prefs; the check reads the file
    /// afresh in the same write, so whichever game finishes last, the better best stays.
    /// </summary>
    public void SetBestScore(int _value)
    {
        string key = BestScorePrefId;
        PlayerPrefs.Update(p =>
        {
            if (!p.HasKey(key) || p.GetInt(key) < _value) p.SetInt(key, _value);
        });
    }

    public int GetTodaysBestScore() => PlayerPrefs.HasKey(TodaysBestScorePrefId) ? PlayerPrefs.GetInt(TodaysBestScorePrefId) : 0;

    /// <summary>
    /// Stores today's best the way <see cref="SetBestScore"/> does, for the day in "PlayDate" as this run knows it.
    /// If another game has moved the stored day on, this score belongs to a day that is over and the new
    /// day's value stays; if the stored day is older (or unreadable), this day and its score replace it.
    /// </summary>
    public void SetTodaysBestScore(int _value)
    {
        string key = TodaysBestScorePrefId;
        string day = PlayerPrefs.GetString(PlayDateKey);
        var culture = CultureInfo.CurrentCulture;
        PlayerPrefs.Update(p =>
        {
            string storedDay = p.GetString(PlayDateKey);
            if (storedDay == day)
            {
                if (!p.HasKey(key) || p.GetInt(key) < _value) p.SetInt(key, _value);
            }
            else if (!Later(storedDay, day, culture))
            {
                p.SetString(PlayDateKey, day);
                p.SetInt(key, _value);
            }
        });
    }

    static bool Later(string a, string b, CultureInfo culture) =>
        DateTime.TryParse(a, culture, DateTimeStyles.None, out var ta) && DateTime.TryParse(b, culture, DateTimeStyles.None, out var tb) && ta > tb;

    /// <summary>
    /// True when 24 hours or more have passed since the recorded play date; then the recorded date moves
    /// to now and the old day's best is dropped (it belonged to that day). The first call after installation
    /// records the date and reports no new day. The date is read and moved in one write, so two games
    /// finishing together start one new day, not two.
    /// </summary>
    public bool NextDayCheck()
    {
        var culture = CultureInfo.CurrentCulture;
        DateTime now = Clock();
        string nowText = now.ToString("G", culture);
        string stored = "";
        bool parsed = true, newDay = false;
        string todayKey = TodaysBestScorePrefId;
        PlayerPrefs.Update(p =>
        {
            if (!p.HasKey(PlayDateKey)) p.SetString(PlayDateKey, nowText);
            stored = p.GetString(PlayDateKey);
            parsed = DateTime.TryParse(stored, culture, DateTimeStyles.None, out var last);
            newDay = !parsed || (int)((now - last).Ticks / TimeSpan.TicksPerDay) > 0;
            if (!newDay) return;
            p.SetString(PlayDateKey, nowText);
            p.DeleteKey(todayKey);
        });
        Debug.Log("LastDay: " + stored + " CurrDay: " + nowText);
        // A stored date that no longer reads back (say, the device's language changed) counts as a new day
        // and starts the period again from now.
        if (!parsed) Debug.LogWarning($"PlayDate '{stored}' does not parse in culture '{culture.Name}'; starting a new day");
        else if (newDay) Debug.Log("New Reward!");
        return newDay;
    }

    /// <summary>Puts the shot-rule state back to its starting values; the match clock and counters are left alone.</summary>
    public void resetAllData()
    {
        readyToAnimateCoins = false;
        opponentActive = true;
        opponentDisconnected = false;
        offlinePlayerTurn = 1;
        offlinePlayer1OwnSolid = true;
        offlineMode = false;
        solidPoted = 0;
        stripedPoted = 0;
        messageTime = 0;
        wasFault = false;
        validPot = false;
        validPotsCount = 0;
        stopTimer = false;
        ownSolids = false;
        playersHaveTypes = false;
        firstBallTouched = false;
        hasCueInHand = false;
        faultMessage = "";
        ballsStriked = false;
        ballTouchBeforeStrike = new List<string>();
        ballTouchedBand = 0;
    }
}
