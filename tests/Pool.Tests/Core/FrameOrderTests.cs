using System.Collections;
using Pool.Engine;

namespace Pool.Tests.Core;

/// <summary>
/// What a frame's passes see when behaviours and routines change under them: the Update pass walks the
/// behaviours enabled when it began, in the order they were enabled, and the routine pass resumes routines in
/// the order they were started, whatever each waits for.
/// </summary>
public sealed class FrameOrderTests : EngineTest
{
    readonly List<string> journal = new();

    Probe Spawn(string label)
    {
        var go = new GameObject(label);
        return go.AddComponent<Probe>(p => { p.journal = journal; p.label = label; });
    }

    /// <summary>Notes <paramref name="label"/> and the frame after each wait, one wait after another.</summary>
    IEnumerator Notes(string label, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            journal.Add($"{label}@{Time.frameCount}");
        }
    }

    [Theory]
    [InlineData("disable", "a.Update b.OnDisable c.Update | a.Update c.Update")]
    [InlineData("disable and enable", "a.Update b.OnDisable b.OnEnable b.Update c.Update | a.Update c.Update b.Update")]
    [InlineData("destroy now", "a.Update b.OnDisable b.OnDestroy c.Update | a.Update c.Update")]
    [InlineData("destroy", "a.Update b.Update c.Update b.OnDisable b.OnDestroy | a.Update c.Update")]
    [InlineData("add", "a.Update d.Awake d.OnEnable b.Update c.Update | d.Start a.Update b.Update c.Update d.Update")]
    [InlineData("throw", "a.Update b.Update c.Update | a.Update b.Update c.Update")]
    public void The_update_pass_walks_the_behaviours_enabled_when_it_began(string act, string expected)
    {
        LoadScene("S", _ => { });
        var a = Spawn("a");
        var b = Spawn("b");
        Spawn("c");
        Host.Frame();
        bool once = true;
        a.onUpdate = () =>
        {
            if (!once) return;
            once = false;
            switch (act)
            {
                case "disable": b.enabled = false; break;
                case "disable and enable": b.enabled = false; b.enabled = true; break;
                case "destroy now": EngineObject.DestroyImmediate(b); break;
                case "destroy": EngineObject.Destroy(b); break;
                case "add": a.gameObject.AddComponent<Probe>(p => { p.journal = journal; p.label = "d"; }); break;
                case "throw": throw new InvalidOperationException("thrown on purpose");
            }
        };
        var frames = new List<string>();
        for (int f = 0; f < 2; f++)
        {
            journal.Clear();
            Host.Frame();
            frames.Add(string.Join(" ", journal.Where(j => !j.EndsWith(".LateUpdate"))));
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started_whatever_they_wait_for()
    {
        LoadScene("S", _ => { });
        var p = new GameObject("owner").AddComponent<Probe>(); // its lifecycle goes to its own journal
        Host.Frame();
        float due = Time.time + 0.05f;
        p.StartCoroutine(Notes("until", new WaitUntil(() => Time.time >= due)));
        p.StartCoroutine(Notes("real", new WaitForSecondsRealtime(0.05f)));
        var seconds = p.StartCoroutine(Notes("seconds", new WaitForSeconds(0.05f)));
        p.StartCoroutine(Notes("after seconds", seconds)); // sees it end in the same pass, being later in the order
        p.StartCoroutine(Notes("frames", null, null, null));
        int start = Time.frameCount;
        Host.Frames(4);
        var at = journal.Select(j => j.Split('@')).ToList();
        int last = at.Where(j => j[0] == "frames").Max(j => int.Parse(j[1]));
        Assert.Equal(start + 3, last);
        var together = at.Where(j => j[0] != "frames").ToList();
        Assert.Equal(new[] { "until", "real", "seconds", "after seconds" }, together.Select(j => j[0]));
        Assert.Single(together.Select(j => j[1]).Distinct()); // all on one frame
        Assert.False(seconds.IsRunning);
    }

    [Fact]
    public void Routines_started_or_stopped_during_the_routine_pass()
    {
        LoadScene("S", _ => { });
        var p = new GameObject("owner").AddComponent<Probe>(); // its lifecycle goes to its own journal
        Host.Frame();
        Coroutine? later = null, inner = null, self = null;
        IEnumerator Inner()
        {
            journal.Add($"inner@{Time.frameCount}");
            yield return new WaitForSeconds(0);
            journal.Add($"inner again@{Time.frameCount}");
        }
        IEnumerator First()
        {
            yield return null;
            journal.Add($"first@{Time.frameCount}");
            p.StopCoroutine(later); // due in this same pass, after this one: it never goes on
            inner = p.StartCoroutine(Inner());
            journal.Add("first goes on");
        }
        IEnumerator StopsItself()
        {
            yield return null;
            p.StopCoroutine(self);
            yield return null;
            journal.Add("stopped itself yet went on");
        }
        p.StartCoroutine(First());
        later = p.StartCoroutine(Notes("later", [null]));
        self = p.StartCoroutine(StopsItself());
        int f = Time.frameCount;
        Host.Frames(3);
        // A routine started during the pass runs its first step at once and, though already due, waits for the next pass.
        Assert.Equal(new[] { $"first@{f + 1}", $"inner@{f + 1}", "first goes on", $"inner again@{f + 2}" }, journal);
        Assert.False(later!.IsRunning);
        Assert.False(inner!.IsRunning);
    }

    [Fact]
    public void A_routine_stopped_while_it_waits_never_goes_on()
    {
        LoadScene("S", _ => { });
        var p = new GameObject("owner").AddComponent<Probe>(); // its lifecycle goes to its own journal
        Host.Frame();
        var timed = p.StartCoroutine(Notes("timed", new WaitForSeconds(0.05f)));
        var framed = p.StartCoroutine(Notes("framed", [null]));
        var ending = p.StartCoroutine(Notes("ending", new WaitForEndOfFrame()));
        var watcher = p.StartCoroutine(Notes("watcher", timed));
        p.StopCoroutine(timed);
        p.StopCoroutine(framed);
        p.StopCoroutine(ending);
        Host.Frames(5);
        Assert.Equal(new[] { $"watcher@{Time.frameCount - 4}" }, journal); // a routine waiting for a stopped one goes on
        Assert.False(watcher.IsRunning);
    }

    [Fact]
    public void A_yielded_routine_runs_inside_its_caller_and_end_of_frame_waits_come_once_a_frame()
    {
        LoadScene("S", _ => { });
        var p = new GameObject("owner").AddComponent<Probe>(); // its lifecycle goes to its own journal
        Host.Frame();
        IEnumerator Outer()
        {
            journal.Add($"outer@{Time.frameCount}");
            yield return Notes("inner", null, new WaitForSeconds(0.05f));
            journal.Add($"outer again@{Time.frameCount}");
            for (int i = 0; i < 2; i++)
            {
                yield return new WaitForEndOfFrame();
                journal.Add($"end of frame@{Time.frameCount}");
            }
        }
        int f = Time.frameCount;
        p.StartCoroutine(Outer());
        Host.Frames(6);
        int g = int.Parse(journal[2].Split('@')[1]);
        Assert.InRange(g, f + 4, f + 5);
        Assert.Equal(new[] { $"outer@{f}", $"inner@{f + 1}", $"inner@{g}", $"outer again@{g}", $"end of frame@{g}", $"end of frame@{g + 1}" }, journal);
    }
}
