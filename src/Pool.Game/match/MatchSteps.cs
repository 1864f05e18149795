using Pool.Engine;

namespace Pool.Game.Match;

/// <summary>
/// The match's own clock: the fixed steps run since the match scene began, and the delays of the rules that run
/// on them. Everything that decides a match happens on a fixed step: the strike, the physics, the match clock,
/// the count-in, the end of a shot and the delays kept here (a potted ball leaving the table, the flags of a shot
/// cleared after it, the power bar's count of releases). A frame runs however many fixed steps its length calls
/// for, so a match plays out the same in the window at any frame rate, headless at any frame time, and when it is
/// replayed from its recording.
/// <para>
/// A step's due delays run at its end, after the physics step; then <see cref="Stepped"/> is raised. During a
/// step <see cref="Step"/> is its index; between two steps, the index of the next one. A delay asked for during a
/// step counts from that step's end, one asked for between steps from the next step's start: either way it runs
/// after as many whole steps as its time holds.
/// </para>
/// </summary>
public static class MatchSteps
{
    sealed class Delay
    {
        public long due;
        public long order;
        public Behaviour owner = null!;
        public Action action = null!;
    }

    static readonly List<Delay> delays = new();
    static readonly List<Delay> dueNow = new();
    static long nextOrder;
    static bool subscribed, betweenSteps;

    static MatchSteps()
    {
        Runtime.Resetting += static () =>
        {
            subscribed = false; // the runtime drops its step handlers
            Step = 0;
            delays.Clear();
            Stepped = null;
        };
    }

    /// <summary>Fixed steps run since the match began; between steps, the index of the next one.</summary>
    public static long Step { get; private set; }

    /// <summary>Raised at the end of every step of the match, after its due delays (a replay puts its inputs in here).</summary>
    public static event Action? Stepped;

    /// <summary>Length of one step in game seconds.</summary>
    public static float Seconds => Time.fixedDeltaTime;

    /// <summary>Starts the count of a new match at step 0, with no delays waiting.</summary>
    public static void Begin()
    {
        Step = 0;
        delays.Clear();
    }

    /// <summary>
    /// Counts the steps from now on. Called from within a step (the match's own fixed update, or a delay asked for),
    /// once the scene and its physics world are there, so the count runs after the physics step.
    /// </summary>
    public static void EnsureStepping()
    {
        if (subscribed) return;
        subscribed = true;
        Runtime.FixedStepped += OnStep;
    }

    /// <summary>Whole steps in <paramref name="gameSeconds"/> of game time (at least one).</summary>
    public static long StepsIn(float gameSeconds) => Math.Max(1, (long)MathF.Round(gameSeconds / Seconds));

    /// <summary>Runs <paramref name="action"/> at the end of the step <paramref name="gameSeconds"/> of game time from now, unless <paramref name="owner"/> is destroyed by then.</summary>
    public static void After(Behaviour owner, float gameSeconds, Action action)
    {
        EnsureStepping();
        bool insideStep = Time.inFixedTimeStep && !betweenSteps;
        delays.Add(new Delay { due = Step + StepsIn(gameSeconds) - (insideStep ? 0 : 1), order = nextOrder++, owner = owner, action = action });
    }

    /// <summary>Drops the delays of <paramref name="owner"/> (only those running <paramref name="action"/>, when given).</summary>
    public static void Cancel(Behaviour owner, Action? action = null) =>
        delays.RemoveAll(d => d.owner == owner && (action is null || d.action == action));

    /// <summary>Whether <paramref name="owner"/> has a delay waiting (one running <paramref name="action"/>, when given).</summary>
    public static bool IsPending(Behaviour owner, Action? action = null) =>
        delays.Exists(d => d.owner == owner && (action is null || d.action == action));

    /// <summary>Whether any delay of a live object is waiting.</summary>
    public static bool AnyPending => delays.Exists(static d => EngineObject.Alive(d.owner));

    static void OnStep(float _)
    {
        RunDue(Step);
        Step++;
        betweenSteps = true;
        try { Stepped?.Invoke(); }
        finally { betweenSteps = false; }
    }

    static void RunDue(long step)
    {
        if (delays.Count == 0) return;
        dueNow.Clear();
        foreach (var d in delays) if (d.due <= step) dueNow.Add(d);
        if (dueNow.Count == 0) return;
        dueNow.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
        foreach (var d in dueNow)
        {
            if (!delays.Remove(d) || !EngineObject.Alive(d.owner)) continue;
            try { d.action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Counts <paramref name="steps"/> steps in which nothing waits and nothing moves as run (a replay skips the
    /// waiting between two shots this way); the caller runs the match's own per-step work for each.
    /// </summary>
    internal static void Skip(long steps)
    {
        if (steps <= 0) return;
        if (AnyPending) throw new InvalidOperationException("steps with delays waiting cannot be skipped");
        Step += steps;
    }
}
