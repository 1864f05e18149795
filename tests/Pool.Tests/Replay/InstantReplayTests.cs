using System.Drawing;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Replay;

/// <summary>
/// The instant replay and "Watch again" in the headless host: the shot is shown again at its pace and at half
/// speed, and the table, the match and its clock are exactly as they were afterwards; a match whose shots were
/// watched again records the same as one whose were not.
/// </summary>
public sealed class InstantReplayTests : EngineTest
{
    AutoPlayer player = null!;
    InstantReplay Replay => GameObject.FindObjectOfType<InstantReplay>()!;
    static GameControllerScript Match => (GameControllerScript)GameManager.Instance.gameControllerScript!;

    void StartMatch(int seed = PlayedMatches.Seed)
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        LaunchSettings.Seed = seed; // the match's rack too, as --seed fixes it
        player = new AutoPlayer(Host.Pointer, seed);
        GameScenes.RegisterAll();
        GameScenes.PrepareEntry(GameScene.Name);
        Host.Load(GameScene.Name);
    }

    /// <summary>The scripted player plays until <paramref name="shots"/> shots have come to rest and another may be shown again.</summary>
    void PlayUntilShown(int shots)
    {
        Assert.True(Host.RunUntil(() =>
        {
            // the match scene may come up a frame or two after it was asked for
            if (GameObject.FindObjectOfType<InstantReplay>() is { } replay && replay.Shots.Count >= shots && replay.CanReplay) return true;
            player.Tick();
            return false;
        }, 20_000), $"{shots} shots were not played");
    }

    /// <summary>Everything the match is and shows on the table: a replay must leave all of it as it was.</summary>
    static string State()
    {
        var balls = GameManager.Instance.balls!;
        var shown = balls.Select(b => (b.GetComponent<SphereRenderer>()!.enabled, b.GetComponent<FakeShadowController>()!.enabled,
            b.GetComponent<FakeShadowController>()!.shadow!.activeSelf));
        var cue = GameManager.Instance.cueController!;
        return $"{TableHash.Now():x16} step {MatchSteps.Step} scale {Time.timeScale} clock {Match.time} score {ScoreManager.Instance!.scoreCount} " +
            $"stop {GameManager.Instance.stopTimer} touch {GameManager.Instance.GiveTouchControls} " +
            $"shown {string.Join(",", shown)} stick {cue.cue!.GetComponent<SpriteRenderer>()!.enabled} guides {cue.targetLine!.activeSelf} " +
            $"stick at {cue.cue.transform.rotation} delays {MatchSteps.AnyPending}";
    }

    [Fact]
    public void R_after_a_shot_shows_it_at_its_pace_then_at_half_speed_and_leaves_the_match_as_it_was()
    {
        StartMatch();
        PlayUntilShown(2);
        var film = Replay.Shots[^1];
        Assert.Equal(2, film.Shot);
        string? before = null;
        Replay.Started += () => before = State();
        IReadOnlyList<int>? frames = null;
        Replay.Ended += f => frames = f;
        var ghostSeen = new HashSet<(float, float)>();

        Host.TapKey(KeyCode.R);
        Assert.True(Replay.Playing);
        Assert.Equal(0f, Time.timeScale);
        long step = MatchSteps.Step;
        while (Replay.Playing)
        {
            // The real balls are hidden; the pictures in their place move.
            Assert.All(GameManager.Instance.balls!, b => Assert.False(b.GetComponent<SphereRenderer>()!.enabled));
            var ghost = GameObject.Find("ReplayWhiteBall")!.transform.position;
            ghostSeen.Add((ghost.X, ghost.Y));
            Assert.Equal(step, MatchSteps.Step); // not a single step of the match runs meanwhile
            Host.Frame();
        }
        Assert.Equal(before, State());
        Assert.NotNull(frames);
        // 100 steps of the match a second at its own pace, half that at half speed, 60 frames a second.
        int steps = film.Count;
        Assert.Equal(2, frames!.Count);
        Assert.InRange(frames[0], steps * 60 / 100 - 1, steps * 60 / 100 + 2);
        Assert.InRange(frames[1], 2 * steps * 60 / 100 - 1, 2 * steps * 60 / 100 + 2);
        Assert.True(ghostSeen.Count > steps / 4, $"the cue ball's picture stood at only {ghostSeen.Count} places");
        Assert.Null(GameObject.Find("ReplayWhiteBall"));
        Assert.Null(GameObject.Find("InstantReplay"));
    }

    [Fact]
    public void Nothing_is_shown_again_before_the_first_shot_or_while_the_balls_roll_and_Esc_ends_a_replay_early()
    {
        StartMatch();
        Host.TapKey(KeyCode.R); // the count-in: no shot yet
        Assert.False(Replay.Playing);
        Assert.True(Host.RunUntil(() => { player.Tick(); return GameManager.Instance.cueController!.ballsInMovement; }, 5000));
        Host.TapKey(KeyCode.R); // the break rolls
        Assert.False(Replay.Playing);
        PlayUntilShown(1);
        string? before = null;
        Replay.Started += () => before = State();
        Host.TapKey(KeyCode.R);
        Assert.NotNull(before);
        Host.Frames(10);
        Assert.True(Replay.Playing);
        Host.TapKey(KeyCode.Escape); // the replay's own Esc: it ends, and the match is not paused
        Assert.False(Replay.Playing);
        Assert.False(Match.Paused);
        Assert.Equal(before, State());
        Host.TapKey(KeyCode.R);
        Host.Frames(3);
        Host.TapKey(KeyCode.R); // R again ends it too
        Assert.False(Replay.Playing);
        Assert.Equal(before, State());
    }

    [Fact]
    public void A_match_watched_again_after_every_shot_still_plays_out_as_recorded()
    {
        // The recorded strikes go in at their steps while a shot is shown again after every one of them: not one
        // table, nor the score, comes out otherwise.
        var seven = PlayedMatches.Seven;
        Application.persistentDataPath = DataFolder;
        PlayerPrefs.Use(new MemoryPrefsStore());
        Pool.Game.Tournament.TournamentService.Use(new Pool.Game.Tournament.TournamentServer(DataFolder));
        GameScenes.RegisterAll();
        ReplayPlayer.PrepareMatch(seven.Recording);
        var replay = ReplayPlayer.Start(seven.Recording, jump: false);
        Host.Load(GameScene.Name);
        int watched = 0;
        Assert.True(Host.RunUntil(() =>
        {
            replay.Tick();
            if (replay.Result is not null) return true;
            if (Replay.CanReplay && Replay.Shots.Count > watched)
            {
                watched++;
                Host.Pointer.TapKey(KeyCode.R);
            }
            return false;
        }, 60_000), "the replay did not end");
        Assert.True(replay.Result!.AllMatched, replay.Result.Summary);
        int shots = seven.Recording.Shots.Count;
        // Every shot but one that ended the match (a shot is shown again only while the match goes on).
        Assert.Equal(seven.Recording.End == MatchEnd.TimeUp ? shots : shots - 1, watched);
    }

    [Fact]
    public void Watch_again_on_the_result_panel_shows_every_shot_and_brings_the_panel_back_as_it_was()
    {
        StartMatch();
        var match = Match;
        Assert.True(Host.RunUntil(() =>
        {
            if (match.SubmitButton!.activeInHierarchy) return true;
            player.Tick();
            return false;
        }, 40_000), "the match did not end");
        var watch = match.WatchAgainButton!;
        Assert.True(watch.activeInHierarchy);
        var card = match.GameOverPanel!.transform.Find("Card")!;
        var a = watch.GetComponent<RectTransform>()!.GetScreenRect();
        var b = match.SubmitButton!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(a.IntersectsWith(b), $"Watch again {a} overlaps Submit {b}");
        Assert.True(card.GetComponent<RectTransform>()!.GetScreenRect().Contains(RectangleF.Union(a, b)));
        string? before = null;
        Replay.Started += () => before = State();
        var rows = match.GameOverBallsCountTexts.Select(t => t.text).ToArray();
        IReadOnlyList<int>? frames = null;
        Replay.Ended += f => frames = f;

        var r = watch.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Assert.True(Replay.Playing);
        Assert.NotNull(before);
        Assert.False(card.gameObject.activeSelf); // the card steps aside for the table
        Assert.True(Host.RunUntil(() => !Replay.Playing, 20_000));
        Assert.Equal(Replay.Shots.Count, frames!.Count);
        Assert.True(card.gameObject.activeSelf);
        Assert.True(match.SubmitButton.activeInHierarchy);
        Assert.Equal(rows, match.GameOverBallsCountTexts.Select(t => t.text));
        Assert.Equal(before, State());
    }
}
