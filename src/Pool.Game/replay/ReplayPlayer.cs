using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Shot;
using Pool.Game.State;

namespace Pool.Game.Replay;

/// <summary>What a replay came to: the score it ended with and how many shots gave the recorded table.</summary>
public sealed record ReplayResult(int FinalScore, int RecordedScore, int Shots, int Matched, int? FirstDiffering, string? Difference)
{
    /// <summary>The score after each shot the replay played, at the step its table came to rest.</summary>
    public IReadOnlyList<Pool.Game.League.ShotScore> Timeline { get; init; } = [];

    /// <summary>The match as the replay recorded it while it played (on the recording's header), or null.</summary>
    public MatchRecording? Recorded { get; init; }

    /// <summary>Every shot gave its recorded table and the match ended as recorded, with its recorded score.</summary>
    public bool AllMatched => FirstDiffering is null && Difference is null && Matched == Shots && FinalScore == RecordedScore;

    /// <summary>One line for the console and the log.</summary>
    public string Summary
    {
        get
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"replay: final score {FinalScore}, {Matched} of {Shots} shot{(Shots == 1 ? "" : "s")} matched");
            if (FinalScore != RecordedScore) line += string.Create(CultureInfo.InvariantCulture, $"; the recording says {RecordedScore}");
            if (FirstDiffering is { } k) line += string.Create(CultureInfo.InvariantCulture, $"; shot {k} is the first that differs ({Difference})");
            else if (Difference is { } d) line += $"; {d}";
            return line;
        }
    }
}

/// <summary>
/// Plays a recording into the match scene that is loading or loaded: each release of the power bar and each strike
/// goes in on its own match step, and each shot's table is compared with the recorded hash when it comes to rest.
/// The match itself runs as in play, on its fixed steps; between two shots, once nothing moves and nothing waits,
/// the steps of the player's aiming are skipped in one go (only the clock runs in them), so a replay costs only the
/// steps in which balls roll. Call <see cref="Tick"/> before every frame.
/// </summary>
public sealed class ReplayPlayer
{
    /// <summary>Steps a window shows the cue aiming before a strike that follows a skip over the waiting.</summary>
    public const long WindowLeadIn = 40;

    /// <summary>Longest a shot may roll (game seconds) before the replay gives it up.</summary>
    public const float LongestRoll = 60f;

    MatchRecording rec;
    int nextRelease, nextShot, compared, matched;
    readonly List<Pool.Game.League.ShotScore> timeline = new();
    int? firstDiffering;
    string? difference;
    long armed = -1, struckAt = -1;
    bool stopped;

    ReplayPlayer(MatchRecording recording) => rec = recording;

    static ReplayPlayer() => Runtime.Resetting += static () => Current = null;

    /// <summary>The replay in play, or null.</summary>
    public static ReplayPlayer? Current { get; private set; }

    public MatchRecording Recording => rec;

    /// <summary>Skip the aiming between shots (false: every step is run, as the match was played).</summary>
    public bool Jump { get; init; } = true;

    /// <summary>Steps of the aim shown before a strike that follows a skip (a window shows the cue turning to it).</summary>
    public long LeadIn { get; init; }

    /// <summary>
    /// Following a match still being played (a friend's, watched): the recording so far grows by <see cref="Follow"/>;
    /// with no input known past <see cref="Horizon"/>, the match is held there (no step runs) until more comes, and
    /// its end waits for the word of how it ended.
    /// </summary>
    public bool Live { get; private set; }

    /// <summary>Live: the last step whose inputs are all known (the step the player's game was on when it last said).</summary>
    public long Horizon { get; private set; }

    /// <summary>Live, and held at rest for the player's next strike.</summary>
    public bool Holding { get; private set; }

    float heldTimeScale = 1f;

    /// <summary>The result once the match has ended and its result panel has counted the score, else null.</summary>
    public ReplayResult? Result { get; private set; }

    /// <summary>Raised once, with the result.</summary>
    public event Action<ReplayResult>? Finished;

    /// <summary>Raised when the player leaves the replay's result panel (its Submit button reads "Done" in a replay).</summary>
    public event Action? Left;

    /// <summary>Installs a replay of <paramref name="recording"/> for the match scene about to be loaded.</summary>
    public static ReplayPlayer Start(MatchRecording recording, bool jump = true, long leadIn = 0)
    {
        Current?.Stop();
        var p = new ReplayPlayer(recording) { Jump = jump, LeadIn = leadIn };
        MatchSteps.Stepped += p.OnStepped;
        CueController.Struck += p.OnStruck;
        MatchRecorder.ShotRecorded += p.OnShotRecorded;
        Current = p;
        return p;
    }

    /// <summary>Installs a replay that follows a live match, starting from what is known of it (<see cref="Live"/>).</summary>
    public static ReplayPlayer StartLive(MatchRecording sofar, long horizon, long leadIn = 0)
    {
        var p = Start(sofar, jump: true, leadIn);
        p.Live = true;
        p.Horizon = horizon;
        return p;
    }

    /// <summary>
    /// More of the live match: the same match (its header) with at least every shot and release given before;
    /// <paramref name="ended"/>: this is all of it, with how and on which step it ended.
    /// </summary>
    public void Follow(MatchRecording more, bool ended, long horizon)
    {
        if (more.Header != rec.Header || more.Shots.Count < rec.Shots.Count || more.Releases.Count < rec.Releases.Count)
            throw new ArgumentException("a live match only grows: the same header, and every shot and release given before", nameof(more));
        rec = more;
        Horizon = Math.Max(Horizon, horizon);
        if (ended) Live = false;
    }

    /// <summary>Live, and the next step would be one whose inputs are not known yet.</summary>
    bool Starved => Live && NextInput() is null && MatchSteps.Step > Horizon;

    void Hold()
    {
        heldTimeScale = Time.timeScale;
        Time.timeScale = 0f; // no fixed step runs: the table and the clock wait with the watcher
        Holding = true;
    }

    void Release()
    {
        Time.timeScale = heldTimeScale;
        Holding = false;
    }

    /// <summary>The rules of the recording, set where the match scene reads them when it loads.</summary>
    public static void PrepareMatch(MatchRecording recording)
    {
        LaunchSettings.Seed = recording.Seed;
        LaunchSettings.Table = recording.TableLook >= 0 ? recording.TableLook : null;
        Scenes.GameScenes.PrepareEntry(Scenes.GameScene.Name);
        GameManager.Instance.tableNumber = recording.Tier;
    }

    /// <summary>Stops playing (a watch left, or moved to the other table): the match is no longer fed, and a held one runs again.</summary>
    public void Stop()
    {
        if (Holding) Release();
        MatchSteps.Stepped -= OnStepped;
        CueController.Struck -= OnStruck;
        MatchRecorder.ShotRecorded -= OnShotRecorded;
        stopped = true;
        if (Current == this) Current = null;
    }

    /// <summary>The player left the result panel.</summary>
    public void Done()
    {
        Left?.Invoke();
    }

    static GameManager GM => GameManager.Instance;

    /// <summary>Before a frame: the inputs of this step, a skip over the aiming when the table is quiet, the end.</summary>
    public void Tick()
    {
        if (stopped || Result is not null) return;
        if (GM.gameControllerScript is not GameControllerScript match || !EngineObject.Alive(match) || GM.cueController is not { } cue) return;
        Cover();
        if (Holding)
        {
            if (Live && NextInput() is null && (MatchSteps.Step > Horizon || match.ScoreDone)) return;
            Release();
        }
        if (Time.timeScale <= 0f) return; // paused, or a shot shown again: the match's time is held, and so is the replay
        if (match.ScoreDone)
        {
            if (Live)
            {
                // The end is compared with the player's word of it, still to come: the table waits with it, once a
                // shot still rolling as the clock ran out has come to rest (its table is one the player's game recorded).
                if (!Holding && !cue.ballsInMovement && !cue.dataSent && !MatchSteps.AnyPending && Physics.IsAtRest) Hold();
                return;
            }
            if (nextShot < rec.Shots.Count && firstDiffering is null)
                Differs(nextShot + 1, string.Create(CultureInfo.InvariantCulture, $"the match ended at step {MatchSteps.Step}, before this shot"));
            else CompareEnd(match);
            // The result panel counts the score up row by row; it is final once its Submit button shows.
            if (match.SubmitButton is { activeInHierarchy: true } || match.SubmitButton is null) Finish(ScoreManager.Instance?.scoreCount ?? 0);
            return;
        }
        if (Starved)
        {
            Hold();
            return;
        }
        if (struckAt >= 0 && MatchSteps.Step - struckAt > MatchSteps.StepsIn(LongestRoll))
        {
            Differs(nextShot, string.Create(CultureInfo.InvariantCulture, $"its balls were still rolling {LongestRoll:0} game seconds after the strike"));
            Finish(ScoreManager.Instance?.scoreCount ?? 0);
            return;
        }
        ApplyDue(match, cue);
        if (Result is not null || !Jump || !Quiet(match, cue)) return;
        long next = NextInput() ?? (Live ? Horizon + 1 : long.MaxValue);
        long target = next == long.MaxValue ? next : next - LeadIn;
        if (target <= MatchSteps.Step) return;
        match.SkipQuietSteps(target - MatchSteps.Step);
        if (LeadIn > 0 && nextShot < rec.Shots.Count && rec.Shots[nextShot].Step == next) cue.AimAt(rec.Shots[nextShot].Angle);
        ApplyDue(match, cue);
    }

    GameObject? cover;

    /// <summary>
    /// A clear layer over the table (under the match screen, whose pause and result panel still answer): the strikes
    /// are the recording's, and a press on the power bar, the spin selector or the cloth must not add one of its own.
    /// </summary>
    void Cover()
    {
        if (EngineObject.Alive(cover)) return;
        var canvas = Ui.Canvas("ReplayCover", sortingOrder: 9);
        cover = canvas.gameObject;
        var clear = Ui.Panel(canvas, "Cover", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.001f), 0);
        clear.raycastTarget = true;
        // A live match's watch says so in its own bar.
        if (!Live) Ui.Label(canvas, "ReplayMark", "REPLAY", 26, Anchor.BottomLeft, new Vector2(24, 20), new Vector2(200, 40), TextAnchor.MiddleLeft, UiTheme.accent, FontStyle.Bold);
    }

    long? NextInput()
    {
        long? r = nextRelease < rec.Releases.Count ? rec.Releases[nextRelease] : null;
        long? s = nextShot < rec.Shots.Count ? rec.Shots[nextShot].Step : null;
        return r is null ? s : s is null ? r : Math.Min(r.Value, s.Value);
    }

    /// <summary>
    /// Nothing moves and nothing waits: no ball awake, no delay of the rules pending, no shot rolling or armed, the
    /// match not over. Until the next input, its steps only run the clock.
    /// </summary>
    static bool Quiet(GameControllerScript match, CueController cue) =>
        !match.ScoreDone && match.time > 0 && !match.Paused
        && !cue.ballsInMovement && !cue.dataSent && !cue.shouldShot
        && !MatchSteps.AnyPending && Physics.IsAtRest;

    void OnStepped()
    {
        if (Result is not null) return;
        if (armed >= 0 && MatchSteps.Step > armed)
        {
            Differs(nextShot + 1, string.Create(CultureInfo.InvariantCulture, $"it was not struck on its step {armed}"));
            armed = -1;
            Finish(ScoreManager.Instance?.scoreCount ?? 0);
            return;
        }
        if (GM.gameControllerScript is GameControllerScript match && EngineObject.Alive(match) && GM.cueController is { } cue)
            ApplyDue(match, cue);
        // No step past what is known runs in the next frame (the rest of this one's steps, if any, still run).
        if (Starved && !Holding) Hold();
    }

    /// <summary>Puts in the inputs of the step about to run.</summary>
    void ApplyDue(GameControllerScript match, CueController cue)
    {
        long step = MatchSteps.Step;
        while (nextRelease < rec.Releases.Count && rec.Releases[nextRelease] <= step)
        {
            if (rec.Releases[nextRelease] < step)
            {
                Differs(nextShot + 1, string.Create(CultureInfo.InvariantCulture, $"release {nextRelease + 1} of the power bar, at step {rec.Releases[nextRelease]}, came before the match could take it"));
                Finish(ScoreManager.Instance?.scoreCount ?? 0);
                return;
            }
            cue.ShotPowerIndicator?.ReleaseAsRecorded();
            nextRelease++;
        }
        if (armed >= 0 || nextShot >= rec.Shots.Count) return;
        var shot = rec.Shots[nextShot];
        if (shot.Step > step) return;
        string? why = shot.Step < step ? $"its step {shot.Step} had passed"
            : cue.ballsInMovement || cue.dataSent ? "the balls of the shot before were still rolling"
            : GM.stopTimer || match.CountingIn ? "the match did not take a shot then"
            : null;
        if (why is not null)
        {
            Differs(nextShot + 1, string.Create(CultureInfo.InvariantCulture, $"it could not be struck at step {shot.Step}: {why}"));
            Finish(ScoreManager.Instance?.scoreCount ?? 0);
            return;
        }
        cue.StrikeAsRecorded(shot.Angle, shot.Power, shot.SpinSide, shot.SpinHeight);
        armed = step;
    }

    void OnStruck(StrikeInput s)
    {
        if (Result is not null) return;
        if (armed < 0 || nextShot >= rec.Shots.Count) return;
        var shot = rec.Shots[nextShot];
        armed = -1;
        struckAt = s.Step;
        nextShot++;
        Vector2? placed = s.PlacedAt is { } p ? new Vector2(p.X, p.Y) : null;
        if (placed != shot.PlacedAt)
            Differs(nextShot, $"the cue ball stood {Where(placed)} before it, the recording says {Where(shot.PlacedAt)}");
    }

    static string Where(Vector2? p) => p is { } v
        ? string.Create(CultureInfo.InvariantCulture, $"put back at ({v.X:R}, {v.Y:R})")
        : "where the shot before left it";

    void OnShotRecorded(RecordedShot live)
    {
        if (Result is not null || compared >= rec.Shots.Count) return;
        var recorded = rec.Shots[compared];
        compared++;
        timeline.Add(new Pool.Game.League.ShotScore(MatchSteps.Step, ScoreManager.Instance?.scoreCount ?? 0, Pool.Game.Table.PottedBalls.Mask()));
        struckAt = -1;
        if (live.TableHash == recorded.TableHash && firstDiffering != compared) matched++;
        else if (live.TableHash != recorded.TableHash)
            Differs(compared, string.Create(CultureInfo.InvariantCulture, $"table hash {live.TableHash:x16}, recorded {recorded.TableHash:x16}"));
    }

    /// <summary>The result panel of a replay says what it came to, and its button leaves the replay.</summary>
    static void ShowOnPanel(ReplayResult r)
    {
        if (GM.gameControllerScript is not GameControllerScript m || !EngineObject.Alive(m)) return;
        if (m.EndReasonText is { } t)
            t.text = r.AllMatched
                ? string.Create(CultureInfo.InvariantCulture, $"Replay: {r.Matched} of {r.Shots} shots matched")
                : r.FirstDiffering is { } k
                    ? string.Create(CultureInfo.InvariantCulture, $"Replay: shot {k} of {r.Shots} differs")
                    : string.Create(CultureInfo.InvariantCulture, $"Replay: the score differs ({r.RecordedScore} recorded)");
        if (m.SubmitButton?.GetComponentInChildren<Text>(true) is { } label) label.text = "Done";
    }

    /// <summary>
    /// Every shot was played: the match must also have ended as recorded, the same way on the same step, on the same
    /// table, with no release of the power bar left over.
    /// </summary>
    void CompareEnd(GameControllerScript match)
    {
        if (difference is not null || rec.Format < 2) return;
        string Of(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        var recorder = MatchRecorder.Current;
        long endStep = recorder?.EndStep ?? -1;
        if (match.EndReason != rec.End || endStep != rec.EndStep)
            difference = Of($"the match ended {MatchWords.EndName(match.EndReason)} at step {endStep}, the recording says {MatchWords.EndName(rec.End)} at step {rec.EndStep}");
        else if (nextRelease < rec.Releases.Count)
            difference = Of($"release {nextRelease + 1} of the power bar, at step {rec.Releases[nextRelease]}, comes after the match ended");
        else if (recorder?.EndHash != rec.EndHash)
            difference = Of($"the table the match ended on differs (hash {recorder?.EndHash ?? 0:x16}, recorded {rec.EndHash:x16})");
    }

    void Differs(int shot, string why)
    {
        if (firstDiffering is not null) return;
        firstDiffering = shot;
        difference = why;
    }

    void Finish(int score)
    {
        if (Result is not null) return;
        var end = GM.gameControllerScript is GameControllerScript m && EngineObject.Alive(m) ? m.EndReason : rec.End;
        Result = new ReplayResult(score, rec.FinalScore, rec.Shots.Count, matched, firstDiffering, difference)
        {
            Timeline = timeline.ToArray(),
            Recorded = MatchRecorder.Current?.Finish(score, end),
        };
        MatchSteps.Stepped -= OnStepped;
        CueController.Struck -= OnStruck;
        MatchRecorder.ShotRecorded -= OnShotRecorded;
        Debug.Log(Result.Summary);
        ShowOnPanel(Result);
        Finished?.Invoke(Result);
    }
}
