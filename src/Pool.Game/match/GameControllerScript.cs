using System.Collections;
using System.Globalization;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.State;
using Pool.Game.Table;
using Pool.Game.Tournament;

namespace Pool.Game.Match;

/// <summary>
/// Runs a match: the time scale, the count-in, the clock that runs only while the player aims, the end of
/// every shot (values move on, misses counted, a cleared table), the end of the match with its result
/// sequence, pause and resume (at any moment, the count-in too), leaving a match, and the exits of the result panel.
/// </summary>
public sealed class GameControllerScript : Behaviour
{
    public GameObject? TopBar;
    public GameObject? SubmitButton;
    /// <summary>Shows the whole match again from the result panel (with the submit control).</summary>
    public GameObject? WatchAgainButton;
    public Image[] BallUI = Array.Empty<Image>();
    public Sprite? MissedBallSprite;
    public int totalHitCount;
    public bool isFirstHit;
    public Text[] GameOverBallsCountTexts = Array.Empty<Text>();
    public GameObject? GameOverPanel;
    public GameObject? loadingCanvas;
    public GameObject? cueController;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public Text? TimeTextView;
    public float time = 120f;
    public Text? StartingTimer;
    public GameObject? StartingTimerObject;
    public List<GameObject> dev_listOfBalls = new();
    public List<GameObject> dev_listOfAllBalls = new();
    public int MissedShots;
    public int MissedShotsLimit = 1;
    public bool ScoreDone;
    public string[] TagArray = { "Ball1", "Ball2", "Ball3", "Ball4", "Ball5", "Ball6", "Ball7", "Ball8" };
    /// <summary>Tells the player what a shot came to; the turn cycle uses it for fouls.</summary>
    public MatchBanner? Banner;
    /// <summary>The result panel's heading and its best badge.</summary>
    public Text? EndReasonText;
    public BestBadge? Badge;

    /// <summary>Why the match ended, once it has.</summary>
    public MatchEnd EndReason { get; private set; }

    /// <summary>True while "Ready !" or "Go !" is up; the clock holds.</summary>
    public bool CountingIn { get; private set; }

    /// <summary>True between <see cref="PauseGame"/> and <see cref="UnPauseGame"/>.</summary>
    public bool Paused { get; private set; }

    /// <summary>The miss that ends a match: the misses up to <see cref="MissedShotsLimit"/> + 1 are marked, the next one ends it.</summary>
    public int MissesToLose => MissedShotsLimit + 2;

    /// <summary>Time scale of a match: everything but the clock runs at twice real speed.</summary>
    public static float MatchTimeScale => TableFeel.Current.MatchTimeScale;

    static readonly Color ClockGrey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color ClockWhite = Color.white;
    static readonly Color ClockRed = new(1f, 0f, 0f, 1f);

    static GameManager GM => GameManager.Instance;
    static string ActiveScene => SceneManager.GetActiveScene().name;
    static bool InTutorial => ActiveScene is "TutorialScene" or "TutorialScene_2";
    static bool SoundOn => AudioManager.Instance is { isSound: true };

    protected override void Awake() => MatchSteps.Begin();

    protected override void Start()
    {
        if (loadingCanvas is { activeSelf: true }) loadingCanvas.SetActive(false);
        audioSources = GetComponents<AudioSource>();
        Time.timeScale = MatchTimeScale;
        var gm = GM;
        gm.score_dict.Clear();
        gm.trickShot = 0;
        gm.totalBallsPocketed = 0;
        gm.GiveTouchControls = false;
        gm.stopTimer = true;
        gm.gameControllerScript = this;
        NewRack(gm);
        if (ActiveScene == "GameScene") BeginRecording(gm);
        if (SceneManager.GetActiveScene().buildIndex == 1) StartCountIn();
        else
        {
            gm.GiveTouchControls = true;
            gm.stopTimer = false;
        }
    }

    /// <summary>
    /// Every match racks its balls afresh, so its first shot is a break again and no ball groups hold yet. What a
    /// tutorial shot before left behind (its break judged, its pot deciding the groups, its balls on a band) would
    /// otherwise let a soft break go unjudged and bring up the group rule's "wrong ball" on the first hit. A tutorial
    /// lays out a lesson, not a rack: its first shot is no break, and its cue ball stays where the shot left it.
    /// </summary>
    static void NewRack(GameManager gm)
    {
        gm.ballsStriked = InTutorial;
        gm.ballTouchBeforeStrike.Clear();
        gm.playersHaveTypes = false;
        gm.solidPoted = 0;
        gm.stripedPoted = 0;
    }

    /// <summary>
    /// A match is recorded as it is played: where and by whom now (its seed, rules, league entry and player), its
    /// inputs as they come. A replay plays on the entry and as the player its recording names.
    /// </summary>
    static void BeginRecording(GameManager gm)
    {
        var rules = TournamentService.GetMatchRules();
        int look = rules.TryGetValue("table", out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n : MatchRecording.NoTableLook;
        var (entry, player) = ReplayPlayer.Current is { } replay ? (replay.Recording.Entry, replay.Recording.Player) : TournamentService.Server.PlayedAs;
        MatchRecorder.Begin(new RecordingHeader(BuildVersion.Current, TournamentService.Server.MatchSeed, gm.tableNumber, look, entry, player));
    }

    /// <summary>The recording of this match, for the final score it is reported with.</summary>
    byte[]? Recording(int finalScore)
    {
        if (MatchRecorder.Current is not { } r) return null;
        try { return RecordingFormat.Write(r.Finish(finalScore, EndReason)); }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            Debug.LogWarning($"The recording of this match could not be kept ({e.Message}).");
            return null;
        }
    }

    /// <summary>Game seconds each of the count-in's three cards stays up.</summary>
    public const float CountInCard = 2f;

    long countInSteps = -1;

    /// <summary>"Ready !", "Ready !", "Go !", two game seconds each, counted in match steps so a pause holds it where it stands.</summary>
    void StartCountIn()
    {
        CountingIn = true;
        countInSteps = 0;
        SetCountIn("Ready !");
    }

    void CountInStep()
    {
        if (!CountingIn || countInSteps < 0) return;
        long card = MatchSteps.StepsIn(CountInCard);
        countInSteps++;
        if (countInSteps == card) SetCountIn("Ready !");
        else if (countInSteps == 2 * card) SetCountIn("Go !");
        else if (countInSteps >= 3 * card)
        {
            countInSteps = -1;
            StartingTimerObject?.SetActive(false);
            CountingIn = false;
            GM.stopTimer = false;
            controlsDue = true; // the aim and the power bar answer from the next frame, as a press made during "Go !" must not turn the cue
        }
    }

    bool controlsDue;

    void SetCountIn(string text)
    {
        if (StartingTimer is not null) StartingTimer.text = text;
    }

    /// <summary>The clock text: minutes without leading zeros, a colon, two-digit seconds.</summary>
    public static string ClockText(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds - 60f * minutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    /// <summary>Real seconds the clock loses in one match step: the game runs at <see cref="MatchTimeScale"/>, the clock at real pace.</summary>
    static float ClockStep => MatchSteps.Seconds / MatchTimeScale;

    /// <summary>
    /// One step of the match's own time: the count-in, the clock while the player aims, the end at zero, and the
    /// balls that have left play. Run on the fixed step, so the frame rate has no say in any of it.
    /// </summary>
    protected override void FixedUpdate()
    {
        MatchSteps.EnsureStepping();
        MatchStep();
        DropBallsOutOfPlay();
    }

    void MatchStep()
    {
        CountInStep();
        if (InTutorial || TimeTextView is null || time < 0) return;
        bool held = GM.stopTimer || CountingIn;
        if (!held) time -= ClockStep;
        if (time <= 0 && !ScoreDone)
        {
            Debug.Log("<color=red>TIME'S UP!! GAME OVER</color>");
            stopSound();
            GameOver(false);
            GM.stopTimer = true;
        }
    }

    /// <summary>
    /// Runs the match's own work of <paramref name="steps"/> steps in which nothing moves and nothing waits (a
    /// replay jumps over the player's aiming this way); stops early at the step the match ends in. The steps run.
    /// </summary>
    internal long SkipQuietSteps(long steps)
    {
        long done = 0;
        while (done < steps && !ScoreDone && time > 0)
        {
            MatchStep();
            MatchSteps.Skip(1);
            done++;
        }
        return done;
    }

    protected override void Update()
    {
        if (InTutorial || TimeTextView is null) return;
        if (!TimeTextView.gameObject.activeSelf) TimeTextView.gameObject.SetActive(true);
        if (time < 0) return;
        bool held = GM.stopTimer || CountingIn;
        TimeTextView.color = held ? ClockGrey : ClockWhite;
        TimeTextView.text = ClockText(time);
        if (time < 10 && !held)
        {
            if (audioSources.Length > 0 && !audioSources[0].isPlaying && SoundOn) audioSources[0].Play();
            TimeTextView.color = ClockRed;
        }
    }

    protected override void LateUpdate()
    {
        DropBallsOutOfPlay();
        if (controlsDue && !ScoreDone) GM.GiveTouchControls = true;
        controlsDue = false;
    }

    /// <summary>Drops balls that have left play; the one that moves into a freed place waits for the next look.</summary>
    void DropBallsOutOfPlay()
    {
        for (int i = 0; i < dev_listOfBalls.Count; i++)
            if (!Alive(dev_listOfBalls[i]) || !dev_listOfBalls[i].activeInHierarchy) dev_listOfBalls.RemoveAt(i);
    }

    /// <summary>End of a judged shot: values move on, the clock runs again, misses and a cleared table are tested.</summary>
    public void resetTimers(int currentTimer, bool showMessageBool)
    {
        if (ActiveScene == "TutorialScene" && BasicTutorialStep is { } step) step();
        else if (ActiveScene == "TutorialScene")
        {
            PlayerPrefs.SetInt("Dev_TutorialScreen", 1);
            GameOverPanel?.SetActive(true);
            Debug.Log("<color=yellow><b>This is game over!!</b></color>");
        }
        else if (ActiveScene == "TutorialScene_2") TrickShotLessonStep?.Invoke();
        var gm = GM;
        gm.SingleTurn = false;
        stopSound();
        ScoreManager.Instance?.RotateTagsAndPoints();
        gm.stopTimer = false;
        CheckValidShot();
        if (ScoreManager.Instance is { } sm) sm.FirstShot = false;
        gm.shotMissed = true;
    }

    /// <summary>The first-shot tutorial's step, run at each shot end in that scene: done only when its ball went in.</summary>
    public Action? BasicTutorialStep;

    /// <summary>The trick-shot tutorial's lesson step, run at each shot end in that scene.</summary>
    public Action? TrickShotLessonStep;

    public void CheckValidShot()
    {
        if (ScoreManager.Instance is { FirstShot: true }) return;
        if (InTutorial) return;
        var gm = GM;
        if (gm.shotMissed)
        {
            if (MissedShots > MissedShotsLimit)
            {
                Debug.Log("<color=red><b><i>MISS SHOT GAME OVER IS HERE</i></b></color>");
                // The meter shows the miss that ended the match as well, beside the banner that tells it.
                if (MissedShots < BallUI.Length) BallUI[MissedShots].sprite = MissedBallSprite;
                Banner?.Show(MatchWords.Miss(MissedShots + 1, MissesToLose));
                GameOver(false, MatchEnd.Misses);
            }
            else
            {
                if (MissedShots < BallUI.Length) BallUI[MissedShots].sprite = MissedBallSprite;
                MissedShots++;
                Banner?.Show(MatchWords.Miss(MissedShots, MissesToLose));
            }
        }
        if (gm.totalBallsPocketed > 7)
        {
            Debug.Log("<color=red><b><i>GAME IS OVER, COMPLETE</i></b></color>");
            GameOver(true, MatchEnd.TableCleared);
        }
    }

    /// <summary>Ends the match; won means the table was cleared, otherwise the clock ran out.</summary>
    public void GameOver(bool GameWon) => GameOver(GameWon, GameWon ? MatchEnd.TableCleared : MatchEnd.TimeUp);

    public void GameOver(bool GameWon, MatchEnd reason)
    {
        if (!ScoreDone)
        {
            EndReason = reason;
            if (ActiveScene == "GameScene") MatchRecorder.Current?.Ended();
        }
        HideTopBar();
        GM.stopTimer = true;
        GM.GiveTouchControls = false;
        time = GameWon ? MathF.Truncate(time) : 0f;
        if (!ScoreDone) StartCoroutine(ShowGameOverPanel());
    }

    public void stopSound()
    {
        if (audioSources.Length > 0) audioSources[0].Stop();
    }

    public void PauseGame()
    {
        Paused = true;
        GM.stopTimer = true;
        Time.timeScale = 0f;
    }

    /// <summary>Resumes: the clock runs again (a rolling ball cannot be struck all the same), but a count-in goes on counting in first.</summary>
    public void UnPauseGame()
    {
        GM.stopTimer = CountingIn;
        Paused = false;
        Time.timeScale = MatchTimeScale;
    }

    /// <summary>
    /// The player leaves from the pause card: a league match is reported to the service as abandoned (never a
    /// score), a practice match keeps nothing; then back to the menu.
    /// </summary>
    public void LeaveMatch()
    {
        if (ReplayPlayer.Current is { } replay)
        {
            // Leaving a replay leaves the replay: no league match is running in it.
            Time.timeScale = MatchTimeScale;
            Paused = false;
            replay.Done();
            return;
        }
        Time.timeScale = MatchTimeScale;
        Paused = false;
        ScoreDone = true;
        var gm = GM;
        gm.stopTimer = true;
        gm.GiveTouchControls = false;
        gm.trickShot = 0;
        gm.totalBallsPocketed = 0;
        gm.SingleTurn = false;
        TournamentService.AbandonMatch();
    }

    public void HideTopBar() => TopBar?.SetActive(false);

    // ---- the result sequence and the exits of the result panel ----

    public IEnumerator ShowGameOverPanel()
    {
        ScoreDone = true;
        yield return new WaitForSeconds(0.2f);
        if (EndReasonText is not null) EndReasonText.text = MatchWords.Heading(EndReason, MissesToLose);
        GameOverPanel?.SetActive(true);
        var sm = ScoreManager.Instance;
        var gm = GM;
        string? best = null;
        for (int i = 0; i < GameOverBallsCountTexts.Length; i++)
        {
            var row = GameOverBallsCountTexts[i];
            row.gameObject.SetActive(true);
            switch (i)
            {
                case <= 7:
                    PutBallScoreOnBoard(i);
                    break;
                case 8:
                    if (time != 0) row.text = "+" + ((int)time).ToString(CultureInfo.InvariantCulture);
                    break;
                case 9:
                    if (gm.trickShot > 0) row.text = "+" + (200 * gm.trickShot).ToString(CultureInfo.InvariantCulture);
                    break;
                case 10:
                    if (sm is not null)
                    {
                        sm.scoreCount = sm.scoreCount + (int)time + 200 * gm.trickShot;
                        row.text = sm.scoreCount.ToString(CultureInfo.InvariantCulture);
                    }
                    break;
                case 11 or 12 when ReplayPlayer.Current is not null:
                    row.text = "—"; // a replay is no new result: the player's bests are neither shown against it nor changed
                    break;
                case 11:
                    {
                        int final = sm?.scoreCount ?? 0;
                        bool hadToday = PlayerPrefs.HasKey(gm.TodaysBestScorePrefId);
                        int today = gm.GetTodaysBestScore();
                        bool newDay = gm.NextDayCheck();
                        if (newDay || final > today)
                        {
                            gm.SetTodaysBestScore(final);
                            if (NewBest.Is(final, newDay || !hadToday ? null : today)) best = BestBadge.NewTodaysBest;
                        }
                        row.text = gm.GetTodaysBestScore().ToString(CultureInfo.InvariantCulture);
                        break;
                    }
                case 12:
                    {
                        int final = sm?.scoreCount ?? 0;
                        int? before = PlayerPrefs.HasKey(gm.BestScorePrefId) ? gm.GetBestScore() : null;
                        if (final > gm.GetBestScore()) gm.SetBestScore(final);
                        if (NewBest.Is(final, before)) best = BestBadge.NewBest;
                        row.text = gm.GetBestScore().ToString(CultureInfo.InvariantCulture);
                        break;
                    }
            }
            yield return new WaitForSeconds(0.25f);
        }
        if (best is not null) Badge?.Show(best);
        if (ActiveScene == "GameScene")
        {
            SubmitButton?.SetActive(true);
            WatchAgainButton?.SetActive(GetComponent<InstantReplay>() is { Shots.Count: > 0 });
        }
    }

    public void PutBallScoreOnBoard(int _index)
    {
        if (_index >= GameOverBallsCountTexts.Length || _index >= TagArray.Length) return;
        GameOverBallsCountTexts[_index].text = GM.score_dict.TryGetValue(TagArray[_index], out var v) ? v : "0";
    }

    /// <summary>The result panel steps aside while every shot of the match is shown again, and comes back as it was.</summary>
    public void WatchAgain()
    {
        if (GetComponent<InstantReplay>() is not { Shots.Count: > 0 } replay || replay.Playing || GameOverPanel is null) return;
        // The card goes and its dimming clears; the panel itself stays up, so its end-of-match sound is not played again.
        var card = GameOverPanel.transform.Find("Card")?.gameObject;
        var dim = GameOverPanel.GetComponent<Image>();
        var shade = dim?.color ?? Color.clear;
        card?.SetActive(false);
        if (dim is not null) dim.color = shade.WithAlpha(0f);
        replay.WatchAgain(() =>
        {
            card?.SetActive(true);
            if (dim is not null) dim.color = shade;
        });
    }

    public void GoHome()
    {
        Time.timeScale = MatchTimeScale;
        var gm = GM;
        if (ActiveScene == "GameScene")
        {
            isFirstHit = false;
            totalHitCount = 0;
            gm.trickShot = 0;
            gm.totalBallsPocketed = 0;
            gm.SingleTurn = false;
            GameOverPanel?.SetActive(false);
            if (ReplayPlayer.Current is { } replay)
            {
                replay.Done();
                return;
            }
            loadingCanvas?.SetActive(true);
            int score = ScoreManager.Instance?.scoreCount ?? 0;
            TournamentService.ReportFinalScore(score, Recording(score));
            return;
        }
        gm.trickShot = 0;
        gm.totalBallsPocketed = 0;
        gm.SingleTurn = false;
        SceneManager.LoadScene(0);
    }

    public void StartGameAfterTutorialIsOver()
    {
        Time.timeScale = MatchTimeScale;
        var gm = GM;
        gm.trickShot = 0;
        gm.totalBallsPocketed = 0;
        gm.SingleTurn = false;
        if (ActiveScene is "TutorialScene" or "TutorialScene_2") TutorialLoadingOverlay?.Invoke();
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        TournamentService.Launch(new Controller());
    }

    /// <summary>The tutorial scenes' "hide the result panel, show the loading overlay" step.</summary>
    public Action? TutorialLoadingOverlay;

    public void GoTrickTutorial()
    {
        Time.timeScale = MatchTimeScale;
        GM.trickShot = 0;
        GM.totalBallsPocketed = 0;
        GM.SingleTurn = false;
        SceneManager.LoadScene(3);
    }
}
