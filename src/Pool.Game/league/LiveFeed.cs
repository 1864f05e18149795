using System.Numerics;
using Pool.Game.Match;
using Pool.Game.Replay;

namespace Pool.Game.League;

/// <summary>
/// One seat of a watched match as its strikes come in: the recording of the match so far, on the seat's own header
/// (its entry and player, which the table hashes are chained from), so the watcher's game plays it as the player's
/// own game played it. Strikes are taken in order, each once; one out of order waits for those before it.
/// </summary>
public sealed class LiveFeed
{
    readonly List<long> releases = new();
    readonly List<RecordedShot> shots = new();
    readonly SortedDictionary<int, StrikeRelay> early = new();

    public LiveFeed(RecordingHeader header) => Header = header;

    public RecordingHeader Header { get; }

    /// <summary>The number of the strike taken next.</summary>
    public int Next { get; private set; }

    /// <summary>How the match ended, once its player said so.</summary>
    public RelayedEnd? End { get; private set; }

    public bool Ended => End is not null;

    /// <summary>The seat's score after its latest strike taken.</summary>
    public int Score { get; private set; }

    public int ShotCount => shots.Count;

    /// <summary>The step up to which the seat's inputs are all known: where its player's game stood when it last relayed.</summary>
    public long Horizon { get; private set; }

    /// <summary>Takes a strike; false when it was taken already (or comes after the end).</summary>
    public bool Take(StrikeRelay strike)
    {
        if (strike.Seq < Next || Ended || early.ContainsKey(strike.Seq)) return false;
        early[strike.Seq] = strike;
        while (!Ended && early.Remove(Next, out var s))
        {
            releases.AddRange(s.Releases);
            if (s.Shot is { } shot)
                shots.Add(new RecordedShot(shot.Step, shot.Angle, shot.Power, shot.SpinSide, shot.SpinHeight,
                    shot.PlacedX is { } x && shot.PlacedY is { } y ? new Vector2(x, y) : null, shot.TableHash));
            if (s.Shot is { } rested) Horizon = Math.Max(Horizon, rested.RestStep);
            if (s.Until is { } until) Horizon = Math.Max(Horizon, until);
            End = s.End;
            Score = s.End?.FinalScore ?? s.Score;
            Next++;
        }
        return true;
    }

    /// <summary>The match as known so far (with its end once it came; until then the end fields say nothing).</summary>
    public MatchRecording Recording() =>
        new(Header.GameVersion, Header.Seed, Header.Tier, Header.TableLook, releases.ToArray(), shots.ToArray(), End?.FinalScore ?? Score, End?.End ?? MatchEnd.TimeUp)
        {
            Entry = Header.Entry, Player = Header.Player, EndStep = End?.Step ?? -1, EndHash = End?.Hash ?? 0,
        };

    /// <summary>The relay of a recorded shot, made as its table comes to rest: the releases since the strike before, and the shot.</summary>
    public static StrikeRelay Relay(int seq, IReadOnlyList<long> releases, RecordedShot shot, long restStep, int score) =>
        new(seq, releases, new RelayedShot(shot.Step, shot.Angle, shot.Power, shot.SpinSide, shot.SpinHeight, shot.PlacedAt?.X, shot.PlacedAt?.Y, shot.TableHash, restStep),
            null, score);

    /// <summary>Nothing more happened up to <paramref name="step"/> but these releases of the power bar.</summary>
    public static StrikeRelay Quiet(int seq, IReadOnlyList<long> releases, long step, int score) => new(seq, releases, null, null, score, step);

    /// <summary>The last relay of a match: the releases after its last shot, and how it ended.</summary>
    public static StrikeRelay Ending(int seq, IReadOnlyList<long> releases, MatchRecording finished) =>
        new(seq, releases, null, new RelayedEnd(finished.End, finished.EndStep, finished.EndHash, finished.FinalScore), finished.FinalScore);

    /// <summary>
    /// A whole recording cut into its relays, as its player's game sends them: each shot as it came to rest (on the
    /// step of <paramref name="restSteps"/>), with the releases up to then; halfway to the next strike a word that
    /// nothing more happened by then (the player aiming); the end step once the match is over; then the end.
    /// </summary>
    public static IReadOnlyList<StrikeRelay> Split(MatchRecording r, IReadOnlyList<long> restSteps)
    {
        if (restSteps.Count != r.Shots.Count) throw new ArgumentException($"a rest step for each of the {r.Shots.Count} shots, not {restSteps.Count}", nameof(restSteps));
        var list = new List<StrikeRelay>();
        int used = 0;
        IReadOnlyList<long> Upto(long step)
        {
            int upTo = used;
            while (upTo < r.Releases.Count && r.Releases[upTo] <= step) upTo++;
            var taken = r.Releases.Skip(used).Take(upTo - used).ToArray();
            used = upTo;
            return taken;
        }
        for (int i = 0; i < r.Shots.Count; i++)
        {
            list.Add(Relay(list.Count, Upto(restSteps[i]), r.Shots[i], restSteps[i], 0));
            long next = i + 1 < r.Shots.Count ? r.Shots[i + 1].Step : r.EndStep;
            long halfway = (restSteps[i] + next) / 2;
            if (halfway > restSteps[i] && halfway < next) list.Add(Quiet(list.Count, Upto(halfway), halfway, 0));
        }
        if (r.EndStep >= 0) list.Add(Quiet(list.Count, Upto(r.EndStep), r.EndStep, 0));
        list.Add(Ending(list.Count, r.Releases.Skip(used).ToArray(), r));
        return list;
    }
}
