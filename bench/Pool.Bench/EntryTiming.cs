using System.Diagnostics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool.Bench;

/// <summary>
/// The longest frame on every way through the menu, in a real window: from the start screen to the menu, the
/// first look at each screen and card the menu opens (closed again the way the player closes it), a practice
/// match entered through the fade to the first frame of its count-in, the tutorial opened from the menu, and
/// the menu again after each and after the winner screen. Each frame's time is the wall time
/// from the start of one frame to the start of the next (update, draw, uploads and the wait for the frame cap);
/// allocations are counted on every thread (painting workers too) and on the main thread alone.
/// The route runs on a fresh data folder (or the one named) and then, in a process of its own, again on the same
/// folder: the start a player makes the next time, with the paint cache filled. <see cref="Goal"/> is the
/// longest frame allowed on any step of either.
/// </summary>
public static class EntryTiming
{
    sealed class Phase(Step step)
    {
        public readonly Step Step = step;
        public string Name => Step.Name;
        public int Frames;
        public readonly List<(double ms, int frame)> Times = new();
        public long Allocated, MainThread;
        public bool GivenUp;

        public string Longest(int n) => string.Join(", ", Times.OrderByDescending(t => t.ms).Take(n).Select(t => $"{t.ms:0.0} ms (frame {t.frame})"));
    }

    /// <summary>One step of the route: what it starts, when it is over (checked every frame), and whether it ends by entering the menu.</summary>
    sealed record Step(string Name, Action Start, Func<int, bool> Done, bool IntoMenu = false);

    /// <summary>No frame longer than this on any step, fresh or warm.</summary>
    public const double Goal = 50;

    /// <summary>A step not over after this many frames is given up (and said so): the route goes on with the next.</summary>
    const int StepCeiling = 900;

    /// <summary>The route on a fresh folder (or <paramref name="dataDir"/>), then again on the same folder in a process of its own.</summary>
    public static int Run(string? dataDir)
    {
        string folder = dataDir ?? Directory.CreateTempSubdirectory("baize-bench-entry-").FullName;
        Console.WriteLine(dataDir is null ? "first start, on a fresh data folder:" : "on the data folder as it is:");
        double first = Window(folder);
        Console.WriteLine("the next start, on the same folder (the paint cache filled):");
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var a in new[] { "entry-once", folder }) psi.ArgumentList.Add(a);
        using var again = Process.Start(psi)!;
        again.WaitForExit();
        if (again.ExitCode is not (0 or 1)) return again.ExitCode;
        bool met = first <= Goal && again.ExitCode == 0;
        Console.WriteLine(met ? $"no frame over {Goal:0} ms on either start" : $"a frame over {Goal:0} ms on a start (see above)");
        return 0;
    }

    /// <summary>The route once, in this process; returns the longest frame of all its steps.</summary>
    public static double Window(string? dataDir)
    {
        Runtime.Reset();
        string folder = dataDir ?? Directory.CreateTempSubdirectory("baize-bench-entry-").FullName;
        Directory.CreateDirectory(folder);
        Application.persistentDataPath = folder;
        PlayerPrefs.Use(new MemoryPrefsStore());
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameScenes.RegisterAll();
        FrontEnd.PaintAhead(); // as the game does while its window opens
        TournamentService.Open(); // the ledger, opened by the game's start-up before its first frame

        string Active() => SceneManager.GetActiveScene().name;
        int enteredAt = 0, loadsSeen = -1;
        string entered = "";
        // Settled: the scene has been showing for a while (its fade in is long over).
        bool Settled(string scene, int frames)
            => entered == scene && !SceneManager.HasPendingLoad && Time.frameCount - enteredAt >= frames;
        void Press(string button) => GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
        // A panel is shown for half a second, then closed the way the player closes it.
        Step Panel(string name, string button, Action close) => new(name, () => Press(button), f =>
        {
            if (f < 30) return false;
            close();
            return true;
        });
        void Hide(string root) => GameObject.Find(root)!.SetActive(false);

        bool CountingIn() => !WindowHost.Fade.Active && GameObject.Find("CountIn") is not null;
        int countInAt = -1;
        var steps = new List<Step>
        {
            new("start screen to the menu", () => SceneManager.LoadScene(LoginSplashScene.Name), f =>
            {
                if (f == 20 && GameObject.Find("GuestButton") is { } guest) guest.GetComponent<Button>()!.onClick.Invoke();
                return Settled(MenuScene.Name, 40);
            }, IntoMenu: true),
            Panel("the cue panel first shown", "Cues", () => Hide("CountryPanel")),
            Panel("the shop first shown", "Shop", () => Hide("CueShop")),
            Panel("the tables first shown", "Tables", () => Press("TablesBack")),
            Panel("head to head first shown", "HeadToHead", () => Press("BackButtonMatchPlayers")),
            Panel("the chat shop first shown", "ChatShop", () => Hide(ChatShop.CanvasName)),
            Panel("what's new first shown", "WhatsNew", () => Hide("ChangeDialog")),
            Panel("the switch user card first shown", "SwitchUser", () => Hide("SwitchUserDialog")),
            new("menu to a practice match's count-in", () => { countInAt = -1; Press("Practice"); }, f =>
            {
                if (countInAt < 0 && CountingIn()) countInAt = f;
                return countInAt >= 0 && f - countInAt >= 10;
            }),
            new("the match back to the menu", () => SceneManager.LoadScene(MenuScene.Name), _ => Settled(MenuScene.Name, 40), IntoMenu: true),
            new("menu to the tutorial", () => Press("Tutorial"), _ => Settled(BasicTutorialScene.Name, 60)),
            new("the tutorial back to the menu", () => SceneManager.LoadScene(MenuScene.Name), _ => Settled(MenuScene.Name, 40), IntoMenu: true),
            new("menu to the winner screen", () => SceneManager.LoadScene(WinnerScene.Name), _ => Settled(WinnerScene.Name, 60)),
            new("the winner screen back to the menu", () => SceneManager.LoadScene(MenuScene.Name), _ => Settled(MenuScene.Name, 40), IntoMenu: true),
            new("the start screen again to the menu", () => SceneManager.LoadScene(LoginSplashScene.Name), _ => Settled(MenuScene.Name, 40), IntoMenu: true),
        };

        var phases = new List<Phase>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        long lastAlloc = GC.GetTotalAllocatedBytes(), lastMain = GC.GetAllocatedBytesForCurrentThread();
        int index = -1, startFrame = 0;
        Phase? current = null;
        WindowHost.Run(new WindowOptions
        {
            Title = "menu entry",
            Width = 1280,
            Height = 720,
            BeforeFrame = () =>
            {
                double now = clock.Elapsed.TotalMilliseconds;
                long alloc = GC.GetTotalAllocatedBytes(), main = GC.GetAllocatedBytesForCurrentThread();
                if (current is not null)
                {
                    double ms = now - last;
                    current.Frames++;
                    current.Allocated += alloc - lastAlloc;
                    current.MainThread += main - lastMain;
                    current.Times.Add((ms, current.Frames));
                }
                last = now;
                lastAlloc = alloc;
                lastMain = main;
                if (SceneManager.loadCount != loadsSeen) { loadsSeen = SceneManager.loadCount; entered = Active(); enteredAt = Time.frameCount; }
                if (index >= 0 && !steps[index].Done(Time.frameCount - startFrame))
                {
                    if (Time.frameCount - startFrame < StepCeiling) return;
                    current!.GivenUp = true;
                }
                if (++index == steps.Count) { WindowHost.RequestQuit(); current = null; return; }
                current = new Phase(steps[index]);
                phases.Add(current);
                startFrame = Time.frameCount;
                steps[index].Start();
            },
        });

        Console.WriteLine($"  in a {Screen.width}x{Screen.height} window, data folder {folder}");
        foreach (var p in phases)
            Console.WriteLine($"  {p.Name,-38} {p.Frames,3} frames{(p.GivenUp ? " (not over: given up)" : "")}, allocated {p.Allocated / 1e6,6:0.0} MB ({p.MainThread / 1e6,5:0.0} MB on the main thread); longest {p.Longest(3)}");
        double Worst(IEnumerable<Phase> ps) => ps.SelectMany(p => p.Times).Select(t => t.ms).DefaultIfEmpty(0).Max();
        var entries = phases.Where(p => p.Step.IntoMenu).ToList();
        if (entries.Count > 0)
            Console.WriteLine($"  longest frame from the start screen to the menu: {Worst(entries.Take(1)):0.0} ms; on the later entries to the menu: {Worst(entries.Skip(1)):0.0} ms");
        double worst = Worst(phases);
        var over = phases.Where(p => p.Times.Any(t => t.ms > Goal)).Select(p => p.Name).ToList();
        Console.WriteLine($"  longest frame of all: {worst:0.0} ms (goal at most {Goal:0} ms){(over.Count > 0 ? "; over it: " + string.Join(", ", over) : "")}");
        Device.ReachabilityOverride = null;
        return worst;
    }
}
