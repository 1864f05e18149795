using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Replay;

/// <summary>
/// Films every shot of the match as it is drawn, step by step, and shows it again: after a shot, R (or the Replay
/// button) plays the last shot at its own pace and once more at half speed; the result panel's "Watch again" plays
/// every shot of the match. What is shown are pictures of balls, drawn in place of the real ones: the table, its
/// physics, the clock and the score stand still meanwhile (the match's time is held) and are exactly as they were
/// afterwards. Esc, the Skip button or R again ends it early.
/// </summary>
public sealed class InstantReplay : Behaviour
{
    /// <summary>Steps of the match shown in one real second at the match's own pace (its game runs at twice real speed).</summary>
    public static float StepsPerSecond => GameControllerScript.MatchTimeScale / MatchSteps.Seconds;

    readonly List<ShotFootage> shots = new();
    ShotFootage? filming;
    GameObject[] balls = Array.Empty<GameObject>();

    // playing
    readonly List<(ShotFootage film, float speed)> program = new();
    int part;
    float clock;
    int framesShown;
    readonly List<int> framesPerPart = new();
    GameObject[] ghosts = Array.Empty<GameObject>();
    GameObject? overlay;
    Text? caption;
    float heldTimeScale;
    readonly List<(Renderer renderer, bool enabled)> hiddenRenderers = new();
    readonly List<(GameObject go, bool active)> hiddenObjects = new();
    readonly List<(Behaviour b, bool enabled)> heldBehaviours = new();
    string before = "";
    Action? whenDone;
    GameObject? button;

    /// <summary>True while a replay is on screen.</summary>
    public bool Playing { get; private set; }

    /// <summary>Every shot filmed so far in this match.</summary>
    public IReadOnlyList<ShotFootage> Shots => shots;

    /// <summary>Raised as a replay begins, before anything is held or hidden.</summary>
    public event Action? Started;

    /// <summary>Raised when a replay ends, with the frames it was shown in (one count per part).</summary>
    public event Action<IReadOnlyList<int>>? Ended;

    static GameManager GM => GameManager.Instance;

    /// <summary>Adds the instant replay, its key and its button to the match scene.</summary>
    public static InstantReplay Attach(PlayTable table)
    {
        var replay = table.ControllerObject.AddComponent<InstantReplay>();
        replay.balls = table.Balls.ToArray();
        var canvas = Ui.Canvas("InstantReplayButton", sortingOrder: 11);
        var b = Ui.Button(canvas, "Replay", "Replay (R)", replay.ReplayLastShot, Anchor.TopRight,
            new Vector2(-24, -(12 + TopBarLayout.TwoRowHeight + 72)), new Vector2(140, 50), ButtonStyle.Secondary, 20);
        replay.button = b.gameObject;
        replay.button.SetActive(false);
        return replay;
    }

    protected override void Awake()
    {
        CueController.Struck += OnStruck;
        MatchSteps.Stepped += OnStepped;
        SpawnBallsScript.ShotEnded += OnShotEnded;
    }

    protected override void OnDestroy()
    {
        CueController.Struck -= OnStruck;
        MatchSteps.Stepped -= OnStepped;
        SpawnBallsScript.ShotEnded -= OnShotEnded;
        if (Playing) Stop();
    }

    void OnStruck(StrikeInput _)
    {
        filming = new ShotFootage(shots.Count + 1);
        filming.Capture(balls);
    }

    void OnStepped() => filming?.Capture(balls);

    void OnShotEnded()
    {
        if (filming is null) return;
        filming.Capture(balls);
        shots.Add(filming);
        filming = null;
    }

    /// <summary>A shot may be shown again now: one has been played, the table waits for the next, the match runs.</summary>
    public bool CanReplay
    {
        get
        {
            if (Playing || shots.Count == 0 || filming is not null) return false;
            if (GM.gameControllerScript is not GameControllerScript m || m.ScoreDone || m.Paused || m.CountingIn) return false;
            if (GM.cueController is not { } cue || cue.ballsInMovement || cue.dataSent || cue.shouldShot || cue.spinShowed) return false;
            return GM.GiveTouchControls && Time.timeScale > 0f && cue.ShotPowerIndicator is not { mouseDown: true };
        }
    }

    /// <summary>The last shot at its own pace, then at half speed.</summary>
    public void ReplayLastShot()
    {
        if (!CanReplay) return;
        var last = shots[^1];
        Play(new[] { (last, 1f), (last, 0.5f) }, $"shot {last.Shot}", null);
    }

    /// <summary>Every shot of the match at its own pace, one after the other (the result panel's "Watch again").</summary>
    public void WatchAgain(Action? done = null)
    {
        if (Playing || shots.Count == 0) return;
        Play(shots.Select(s => (s, 1f)).ToArray(), "the match", done);
    }

    void Play(IReadOnlyList<(ShotFootage film, float speed)> parts, string what, Action? done)
    {
        program.Clear();
        program.AddRange(parts.Where(p => p.film.Count > 0));
        if (program.Count == 0) return;
        Started?.Invoke();
        before = StateNow();
        whenDone = done;
        part = 0;
        clock = 0f;
        framesShown = 0;
        framesPerPart.Clear();
        Playing = true;
        heldTimeScale = Time.timeScale;
        Time.timeScale = 0f; // no fixed step runs: the table, the clock and every delay of the match hold
        HideTheRealTable();
        ghosts = balls.Select(MakeGhost).ToArray();
        BuildOverlay();
        ShowFrame(program[0].film[0]);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"instant replay of {what}: {program.Count} part{(program.Count == 1 ? "" : "s")}, {program.Sum(p => p.film.Count)} steps; before it {before}"));
    }

    /// <summary>The state the replay must leave as it found it: the table and match (hash), the match step and the time scale.</summary>
    string StateNow() => string.Create(CultureInfo.InvariantCulture,
        $"table {TableHash.Now():x16}, step {MatchSteps.Step}, time scale {Time.timeScale}, clock {(GM.gameControllerScript as GameControllerScript)?.time ?? 0f:R}");

    protected override void Update()
    {
        if (button is not null)
        {
            bool offer = CanReplay;
            if (button.activeSelf != offer) button.SetActive(offer);
        }
        if (!Playing)
        {
            if (Input.GetKeyDown(KeyCode.R)) ReplayLastShot();
            return;
        }
        if (Input.GetKeyDown(KeyCode.R) && framesShown > 0) { Stop(); return; }
        framesShown++;
        var (film, speed) = program[part];
        clock += Time.unscaledDeltaTime * speed * StepsPerSecond;
        int step = (int)clock;
        if (step >= film.Count)
        {
            framesPerPart.Add(framesShown);
            framesShown = 0;
            part++;
            clock = 0f;
            if (part >= program.Count) { Stop(); return; }
            (film, speed) = program[part];
            step = 0;
        }
        if (caption is not null) caption.text = speed < 1f ? "Instant replay · half speed" : program.Count > 2 ? $"Watch again · shot {film.Shot}" : "Instant replay";
        ShowFrame(film[step]);
    }

    void ShowFrame(IReadOnlyList<BallPicture> frame)
    {
        for (int i = 0; i < ghosts.Length && i < frame.Count; i++)
        {
            var g = ghosts[i];
            if (!EngineObject.Alive(g)) continue;
            var p = frame[i];
            var r = g.GetComponent<SphereRenderer>()!;
            r.enabled = p.Shown;
            if (!p.Shown) continue;
            g.transform.position = p.Centre;
            g.transform.rotation = p.Turn;
            r.drawScale = p.Scale;
            r.drawTint = p.Tint;
        }
    }

    /// <summary>Ends the replay at once: the real table comes back as it was and the match's time runs again.</summary>
    public void Stop()
    {
        if (!Playing) return;
        if (framesShown > 0 || framesPerPart.Count < program.Count) framesPerPart.Add(framesShown);
        Playing = false;
        foreach (var g in ghosts) if (EngineObject.Alive(g)) Destroy(g);
        ghosts = Array.Empty<GameObject>();
        if (overlay is not null) Destroy(overlay);
        overlay = null;
        caption = null;
        ShowTheRealTable();
        Time.timeScale = heldTimeScale;
        string after = StateNow();
        Debug.Log($"instant replay over: shown in {string.Join(" + ", framesPerPart.Select(f => f.ToString(CultureInfo.InvariantCulture)))} frames; after it {after}" +
            (after == before ? " (as before)" : $" (before it {before})"));
        Ended?.Invoke(framesPerPart.ToArray());
        var done = whenDone;
        whenDone = null;
        done?.Invoke();
    }

    GameObject MakeGhost(GameObject ball)
    {
        var live = ball.GetComponent<SphereRenderer>();
        var g = new GameObject("Replay" + ball.name);
        g.AddComponent<SphereRenderer>(r =>
        {
            r.radius = live?.radius ?? TableGeometry.BallRadius;
            r.sortingOrder = live?.sortingOrder ?? LockZPosition.TableLayerOrder;
            r.material.mainTexture = live?.material.mainTexture;
            r.material.color = live?.material.color ?? Color.white;
            r.enabled = false;
        });
        g.transform.localScale = ball.transform.lossyScale;
        return g;
    }

    /// <summary>The real balls, their shadows, the cue and the guides step aside for the pictures; nothing of the match is changed.</summary>
    void HideTheRealTable()
    {
        hiddenRenderers.Clear();
        hiddenObjects.Clear();
        heldBehaviours.Clear();
        foreach (var b in balls)
        {
            if (!EngineObject.Alive(b)) continue;
            if (b.GetComponent<SphereRenderer>() is { } r) Hide(r);
            if (b.GetComponent<FakeShadowController>() is { } s)
            {
                heldBehaviours.Add((s, s.enabled));
                s.enabled = false;
                if (s.shadow is { } shadow) { hiddenObjects.Add((shadow, shadow.activeSelf)); shadow.SetActive(false); }
            }
        }
        if (GM.cueController is { } cue)
        {
            if (cue.cue?.GetComponent<SpriteRenderer>() is { } stick) Hide(stick);
            if (cue.targetLine is { } guides) { hiddenObjects.Add((guides, guides.activeSelf)); guides.SetActive(false); }
        }
        if (button is not null) { hiddenObjects.Add((button, button.activeSelf)); button.SetActive(false); }
    }

    void Hide(Renderer r)
    {
        hiddenRenderers.Add((r, r.enabled));
        r.enabled = false;
    }

    void ShowTheRealTable()
    {
        foreach (var (r, on) in hiddenRenderers) if (EngineObject.Alive(r)) r.enabled = on;
        foreach (var (go, on) in hiddenObjects) if (EngineObject.Alive(go)) go.SetActive(on);
        foreach (var (b, on) in heldBehaviours) if (EngineObject.Alive(b)) b.enabled = on;
        hiddenRenderers.Clear();
        hiddenObjects.Clear();
        heldBehaviours.Clear();
    }

    /// <summary>A clear layer over everything that takes every press (the match cannot be played meanwhile), a caption and Skip.</summary>
    void BuildOverlay()
    {
        var canvas = Ui.Canvas("InstantReplay", sortingOrder: 60);
        overlay = canvas.gameObject;
        var cover = Ui.Panel(canvas, "Cover", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.001f), 0);
        cover.raycastTarget = true;
        var tag = Ui.Panel(canvas, "Caption", Anchor.Top, new Vector2(0, -110), new Vector2(520, 64), Color.Hex("#0E1A17D8"), 18);
        caption = Ui.Label(tag, "Text", "Instant replay", 32, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        var skip = Ui.Button(canvas, "Skip", "Skip", Stop, Anchor.Bottom, new Vector2(0, 24), new Vector2(200, 56), ButtonStyle.Secondary, 24);
        skip.isDefault = true;
        canvas.gameObject.AddComponent<BackAction>().onBack.AddListener(Stop);
    }
}
