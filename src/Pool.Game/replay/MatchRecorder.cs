using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Game.Replay;

/// <summary>
/// Records the match being played as its inputs: every release of the power bar and every strike with its match
/// step, and after each shot the hash of the table at rest. One at a time: a new match starts a new recording.
/// A replay records too, and compares what it records with what it plays.
/// </summary>
public sealed class MatchRecorder
{
    readonly List<long> releases = new();
    readonly List<RecordedShot> shots = new();
    StrikeInput? struck;

    MatchRecorder(int seed, int tier, int tableLook)
    {
        Seed = seed;
        Tier = tier;
        TableLook = tableLook;
    }

    static MatchRecorder()
    {
        Runtime.Resetting += static () =>
        {
            Current = null;
            ShotRecorded = null;
        };
    }

    /// <summary>The recording of the match in play (or the last one played), or null.</summary>
    public static MatchRecorder? Current { get; private set; }

    /// <summary>Raised with every shot recorded, on the step its table came to rest.</summary>
    public static event Action<RecordedShot>? ShotRecorded;

    public int Seed { get; }
    public int Tier { get; }
    public int TableLook { get; }
    public IReadOnlyList<RecordedShot> Shots => shots;
    public IReadOnlyList<long> Releases => releases;

    /// <summary>The strike of the shot still rolling, if any.</summary>
    public StrikeInput? Rolling => struck;

    /// <summary>A running hash of every contact of the match's balls, in the order they were delivered, with its step.</summary>
    public ulong Contacts { get; private set; } = 14695981039346656037UL;

    internal void Contact(string what)
    {
        ulong h = Contacts;
        foreach (char c in what) h = (h ^ c) * 1099511628211UL;
        Contacts = h;
    }

    /// <summary>Starts the recording of a new match (the one before it is dropped).</summary>
    public static MatchRecorder Begin(int seed, int tier, int tableLook)
    {
        Current?.Stop();
        var r = new MatchRecorder(seed, tier, tableLook);
        foreach (var ball in Pool.Game.State.GameManager.Instance.balls ?? Array.Empty<GameObject>())
            if (EngineObject.Alive(ball) && ball.GetComponent<ContactDigest>() is null) ball.AddComponent<ContactDigest>();
        ShotPowerScript.Released += r.OnReleased;
        CueController.Struck += r.OnStruck;
        SpawnBallsScript.ShotEnded += r.OnShotEnded;
        Current = r;
        return r;
    }

    void Stop()
    {
        ShotPowerScript.Released -= OnReleased;
        CueController.Struck -= OnStruck;
        SpawnBallsScript.ShotEnded -= OnShotEnded;
    }

    void OnReleased(long step) => releases.Add(step);

    void OnStruck(StrikeInput s) => struck = s;

    void OnShotEnded()
    {
        if (struck is not { } s) return;
        struck = null;
        var shot = RecordedShot.Of(s, TableHash.Now());
        shots.Add(shot);
        ShotRecorded?.Invoke(shot);
    }

    /// <summary>The recording of the match as it stands, reported with <paramref name="finalScore"/>.</summary>
    public MatchRecording Finish(int finalScore, MatchEnd end) =>
        new(BuildVersion.Current, Seed, Tier, TableLook, releases.ToArray(), shots.ToArray(), finalScore, end);
}

/// <summary>Tells the match's recording of every contact its ball takes part in, as it is delivered.</summary>
public sealed class ContactDigest : Behaviour
{
    void Tell(char kind, Component other)
    {
        if (MatchRecorder.Current is { } r)
            r.Contact(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MatchSteps.Step}{kind}{gameObject.name}/{other.gameObject.name};"));
    }

    protected override void OnCollisionEnter(Collision c) => Tell('+', c.collider);
    protected override void OnCollisionExit(Collision c) => Tell('-', c.collider);
    protected override void OnTriggerEnter(Collider other) => Tell('>', other);
    protected override void OnTriggerExit(Collider other) => Tell('<', other);
}
