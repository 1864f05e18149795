using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Replay;
using Pool.Game.State;

namespace Pool.Game.Tournament;

/// <summary>
/// Passes the strikes of a live head-to-head match on to the league for the friends watching it: each shot as its
/// table comes to rest (with the releases of the power bar before it), then how the match ended. One call at a
/// time, in order, each tried again until the league has it; a league that is away only delays them. Nothing here
/// counts for the match: its recording, handed in as ever, is what the league verifies.
/// </summary>
internal sealed class StrikeRelayQueue
{
    readonly FriendsClient client;
    readonly Queue<StrikeRelay> waiting = new();
    Task<RelayAck>? call;
    readonly System.Diagnostics.Stopwatch sinceFailure = new();
    bool on, refused;

    /// <summary>How long a strike the league did not take waits before it is tried again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(500);
    int seq, releasesSent;
    long told;
    readonly System.Diagnostics.Stopwatch sinceTold = new();

    /// <summary>How often a player aiming tells its watchers nothing happened yet, so their clock runs with the player's.</summary>
    public static readonly TimeSpan QuietEvery = TimeSpan.FromSeconds(1);

    public StrikeRelayQueue(FriendsClient client) => this.client = client;

    /// <summary>The strikes still to go.</summary>
    public int Waiting => waiting.Count;

    /// <summary>A match begins: relayed when it is live (a ghost has no watchers).</summary>
    public void Begin(bool live)
    {
        on = live;
        refused = false;
        seq = releasesSent = 0;
        told = 0;
        sinceTold.Restart();
        waiting.Clear();
    }

    /// <summary>A shot came to rest (the recorder has just recorded it).</summary>
    public void Shot(int score)
    {
        if (!on || MatchRecorder.Current is not { Shots.Count: > 0 } r) return;
        waiting.Enqueue(LiveFeed.Relay(seq++, NewReleases(r), r.Shots[^1], MatchSteps.Step, score));
        told = MatchSteps.Step;
        sinceTold.Restart();
    }

    /// <summary>The match ended with this score: the last word, with the releases after the last shot.</summary>
    public void End(int finalScore)
    {
        if (!on || MatchRecorder.Current is not { } r) return;
        var end = GameManager.Instance.gameControllerScript is GameControllerScript m && EngineObject.Alive(m) ? m.EndReason : MatchEnd.TimeUp;
        waiting.Enqueue(LiveFeed.Ending(seq++, NewReleases(r), r.Finish(finalScore, end)));
        on = false;
    }

    long[] NewReleases(MatchRecorder r)
    {
        var fresh = r.Releases.Skip(releasesSent).ToArray();
        releasesSent = r.Releases.Count;
        return fresh;
    }

    /// <summary>
    /// Between frames every release so far is recorded, so the step before the one to run is one the watchers may
    /// play up to; once the match has ended, its end step (the score is still counting: its word comes with the report).
    /// </summary>
    void TellQuiet(int score)
    {
        if (!on || MatchRecorder.Current is not { } r) return;
        long upTo = r.EndStep >= 0 ? r.EndStep : MatchSteps.Step - 1;
        if (upTo <= told || (r.EndStep < 0 && sinceTold.Elapsed < QuietEvery) || r.Rolling is not null) return;
        waiting.Enqueue(LiveFeed.Quiet(seq++, NewReleases(r), upTo, score));
        told = upTo;
        sinceTold.Restart();
    }

    /// <summary>Every frame: the answer of the call out, and the next strike when none is.</summary>
    public void Tick(long? pairingId, int score)
    {
        TellQuiet(score);
        if (call is { IsCompleted: true } done)
        {
            call = null;
            if (done.IsCompletedSuccessfully)
                while (waiting.Count > 0 && waiting.Peek().Seq < done.Result.Next) waiting.Dequeue();
            else if (done.Exception?.GetBaseException() is not LeagueException { Transient: false, Unreachable: false } e) sinceFailure.Restart();
            else
            {
                // The league will not take them (the match left, say): watchers miss the rest, the match is unchanged.
                if (!refused) Debug.LogWarning("Head to head: strikes are no longer passed on to watchers: " + e.Message);
                refused = true;
                waiting.Clear();
            }
        }
        if (sinceFailure.IsRunning && sinceFailure.Elapsed < RetryAfter) return;
        sinceFailure.Reset();
        if (call is null && !refused && waiting.Count > 0 && pairingId is { } id) call = client.RelayAsync(id, waiting.Peek());
    }
}
