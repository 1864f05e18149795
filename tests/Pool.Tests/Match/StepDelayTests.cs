using Pool.Engine;
using Pool.Game.Match;

namespace Pool.Tests.Match;

/// <summary>
/// The rules' delays run on the match's own steps: a delay runs after as many whole steps as its time holds (at
/// least one), counted from the end of the step it was asked in, or, asked between steps or in a frame's code, from
/// the start of the next step. A replay shares any fault here with the match it replays, so the steps are counted
/// against the rule itself.
/// </summary>
public sealed class StepDelayTests : EngineTest
{
    /// <summary>Asks for one delay, once the match has run a few steps, from where it is told; and notes the steps.</summary>
    sealed class Asker : Behaviour
    {
        public const long AskAt = 5;
        public string where = "";
        public float seconds;
        /// <summary>The step the delay counts from: the one it was asked in, the one that had just ended, or the next one.</summary>
        public long from = -1;
        public long ranAt = -1;

        void Ask(long counted)
        {
            from = counted;
            MatchSteps.After(this, seconds, () => ranAt = MatchSteps.Step);
        }

        protected internal override void Start() => MatchSteps.Stepped += OnStepped;

        void OnStepped()
        {
            if (where == "between steps" && from < 0 && MatchSteps.Step == AskAt + 1) Ask(MatchSteps.Step - 1);
        }

        protected internal override void FixedUpdate()
        {
            MatchSteps.EnsureStepping();
            if (where == "in a step" && from < 0 && MatchSteps.Step == AskAt) Ask(MatchSteps.Step);
        }

        protected internal override void Update()
        {
            if (where == "in a frame" && from < 0 && MatchSteps.Step >= AskAt) Ask(MatchSteps.Step);
        }
    }

    /// <summary>
    /// Where the delay is asked, its length in steps, and the steps after the one it counts from that it runs at
    /// the end of (asked in a frame, it counts from the start of the next step: one fewer after that step's index).
    /// </summary>
    public static TheoryData<string, float, long> Delays => new()
    {
        { "in a step", 0f, 1 },          // no time at all: still the next step, never the same one
        { "in a step", 0.4f, 1 },
        { "in a step", 1f, 1 },
        { "in a step", 2.6f, 3 },
        { "in a step", 180f, 180 },
        { "between steps", 0f, 1 },
        { "between steps", 1f, 1 },
        { "between steps", 2.6f, 3 },
        { "between steps", 180f, 180 },
        { "in a frame", 0f, 0 },         // the next step is the first it can run at the end of
        { "in a frame", 1f, 0 },
        { "in a frame", 2.6f, 2 },
        { "in a frame", 180f, 179 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_delay_runs_at_the_end_of_the_step_its_time_reaches(string where, float steps, long after)
    {
        Asker? asker = null;
        LoadScene("Steps", _ => asker = new GameObject("Asker").AddComponent<Asker>(a => { a.where = where; a.seconds = steps * MatchSteps.Seconds; }));
        for (int frame = 0; frame < 2000 && asker!.ranAt < 0; frame++) Host.Frame();
        Assert.True(asker!.from >= 0, "the delay was never asked for");
        Assert.Equal(asker.from + after, asker.ranAt);
    }
}
