using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Shot;
using Pool.Game.Table;

namespace Pool.Game.Replay;

/// <summary>
/// Records the match being played as its inputs: every release of the power bar and every strike with its match
/// step, after each shot the hash of the table at rest, and the step and table the match ended on. The running
/// hash the tables carry starts from the recording's header (version, seed, rules, entry, player) and takes in
/// every release and every contact as it comes, so a change to any of them changes every table after it.
/// One at a time: a new match starts a new recording. A replay records too, and compares what it records with
/// what it plays.
/// </summary>
public sealed class MatchRecorder
{
    readonly List<long> releases = new();
    readonly List<RecordedShot> shots = new();
    StrikeInput? struck;

    MatchRecorder(RecordingHeader header)
    {
        Header = header;
        Contacts = header.ChainStart();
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

    /// <summary>Where and by whom the match is played.</summary>
    public RecordingHeader Header { get; }

    public int Seed => Header.Seed;
    public int Tier => Header.Tier;
    public int TableLook => Header.TableLook;
    public IReadOnlyList<RecordedShot> Shots => shots;

    /// <summary>The step the match ended on, or -1 while it goes on.</summary>
    public long EndStep { get; private set; } = -1;

    /// <summary>The hash of the table on the step the match ended.</summary>
    public ulong EndHash { get; private set; }
    public IReadOnlyList<long> Releases => releases;

    /// <summary>The strike of the shot still rolling, if any.</summary>
    public StrikeInput? Rolling => struck;

    /// <summary>
    /// A running hash from the header on, of every release of the power bar and every contact of the match's balls,
    /// in the order they came, each with its step.
    /// </summary>
    public ulong Contacts { get; private set; }

    internal void Contact(string what)
    {
        ulong h = Contacts;
        foreach (char c in what) h = (h ^ c) * 1099511628211UL;
        Contacts = h;
    }

    /// <summary>Starts the recording of a new match (the one before it is dropped).</summary>
    public static MatchRecorder Begin(RecordingHeader header)
    {
        Current?.Stop();
        var r = new MatchRecorder(header);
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

    void OnReleased(long step)
    {
        if (EndStep >= 0) return;
        releases.Add(step);
        Contact(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{step}R;"));
    }

    /// <summary>The match ended on this step: its step and table are the recording's last word (only the first end counts).</summary>
    public void Ended()
    {
        if (EndStep >= 0) return;
        EndStep = MatchSteps.Step;
        EndHash = TableHash.Now();
    }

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
        new(Header.GameVersion, Seed, Tier, TableLook, releases.ToArray(), shots.ToArray(), finalScore, end)
        {
            Entry = Header.Entry, Player = Header.Player, EndStep = EndStep, EndHash = EndHash,
        };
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
