using Pool.Engine;
using Pool.Game.Match;

namespace Pool.Tests.Match;

/// <summary>
/// Delays due at one step run by when they are due, and those due together in the order they were asked for (a
/// pot's flags are cleared after its ball has left the table, never before); a delay dropped, or its owner gone,
/// never runs; and a replay skips only steps in which nothing waits.
/// </summary>
public sealed class StepDelayOrderTests : EngineTest
{
    /// <summary>Asks for its delays at one step of the match, and notes what ran at which step.</summary>
    sealed class Asker : Behaviour
    {
        public const long AskAt = 4;
        public readonly List<string> ran = [];
        public Action<Asker>? ask;
        public long askedAt = -1;

        public void Note(string what) => ran.Add($"{what}@{MatchSteps.Step - askedAt}");

        protected internal override void FixedUpdate()
        {
            MatchSteps.EnsureStepping();
            if (askedAt < 0 && MatchSteps.Step == AskAt)
            {
                askedAt = MatchSteps.Step;
                ask?.Invoke(this);
            }
        }
    }

    Asker Run(Action<Asker> ask, Func<Asker, bool> until)
    {
        Asker? asker = null;
        LoadScene("Order", _ => asker = new GameObject("Asker").AddComponent<Asker>(a => a.ask = ask));
        for (int frame = 0; frame < 2000 && !until(asker!); frame++) Host.Frame();
        return asker!;
    }

    [Fact]
    public void Delays_run_by_the_step_they_are_due_and_in_the_order_asked_within_a_step()
    {
        float step = MatchSteps.Seconds;
        var asker = Run(a =>
        {
            MatchSteps.After(a, 3 * step, () => a.Note("first asked, due third"));
            MatchSteps.After(a, step, () => a.Note("second asked, due first"));
            MatchSteps.After(a, step, () => a.Note("third asked, due first"));
            MatchSteps.After(a, 3 * step, () => a.Note("fourth asked, due third"));
            MatchSteps.After(a, 2 * step, () => a.Note("fifth asked, due second"));
        }, a => a.ran.Count >= 5);
        Assert.Equal(["second asked, due first@1", "third asked, due first@1", "fifth asked, due second@2", "first asked, due third@3", "fourth asked, due third@3"], asker.ran);
        Assert.False(MatchSteps.AnyPending);
    }

    [Fact]
    public void A_dropped_delay_or_one_whose_owner_is_gone_never_runs_and_the_others_do()
    {
        float step = MatchSteps.Seconds;
        Asker? other = null;
        Action? kept = null, dropped = null;
        var asker = Run(a =>
        {
            kept = () => a.Note("kept");
            dropped = () => a.Note("dropped");
            MatchSteps.After(a, 2 * step, kept);
            MatchSteps.After(a, 2 * step, dropped);
            other = new GameObject("Other").AddComponent<Asker>();
            MatchSteps.After(other, step, () => a.Note("of a gone owner"));
            MatchSteps.After(other, 3 * step, () => a.Note("last"));
            // Only the one action of this owner is dropped; the other owner's stay.
            MatchSteps.Cancel(a, dropped);
            Assert.True(MatchSteps.IsPending(a, kept));
            Assert.False(MatchSteps.IsPending(a, dropped));
            Assert.True(MatchSteps.IsPending(a));
            Assert.True(MatchSteps.IsPending(other));
            Assert.False(MatchSteps.IsPending(other, kept));
            EngineObject.DestroyImmediate(other.gameObject);
        }, a => a.askedAt >= 0 && !MatchSteps.AnyPending);
        Host.Frames(5);
        Assert.Equal(["kept@2"], asker.ran);
        Assert.False(MatchSteps.IsPending(asker));
    }

    [Fact]
    public void Steps_are_skipped_only_while_nothing_waits()
    {
        var asker = Run(a => MatchSteps.After(a, 100 * MatchSteps.Seconds, () => a.Note("waiting")), a => a.askedAt >= 0);
        long at = MatchSteps.Step;
        var e = Assert.Throws<InvalidOperationException>(() => MatchSteps.Skip(10));
        Assert.Equal("steps with delays waiting cannot be skipped", e.Message);
        Assert.Equal(at, MatchSteps.Step);

        MatchSteps.Cancel(asker);
        MatchSteps.Skip(0);
        MatchSteps.Skip(-3);
        Assert.Equal(at, MatchSteps.Step);
        MatchSteps.Skip(25);
        Assert.Equal(at + 25, MatchSteps.Step);
    }
}
