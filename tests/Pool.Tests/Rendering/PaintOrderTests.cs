using System.Collections.Concurrent;
using Pool.Engine;

namespace Pool.Tests.Rendering;

/// <summary>
/// What a screen is showing is painted before the pictures painted ahead in the background, and never waits
/// behind the large ones (tables): the window only asks for it, and a free worker takes it at once.
/// </summary>
public sealed class PaintOrderTests
{
    /// <summary>Pictures whose paintings note the order they began in and can each be held back until released.</summary>
    sealed class Board
    {
        public readonly ConcurrentQueue<string> Began = new();
        public readonly ConcurrentDictionary<string, ManualResetEventSlim> Started = new(), Release = new();

        public Texture2D Picture(string name, int width, int height, bool held = false)
        {
            var release = Release[name] = new ManualResetEventSlim(!held);
            var started = Started[name] = new ManualResetEventSlim();
            return Texture2D.Deferred(width, height, name, () =>
            {
                Began.Enqueue(name);
                started.Set();
                release.Wait();
                return new byte[width * height * 4];
            });
        }

        public void Wait(string name) => Assert.True(Started[name].Wait(TimeSpan.FromSeconds(30)), $"no worker took {name}");

        public void ReleaseAll()
        {
            foreach (var r in Release.Values) r.Set();
        }
    }

    public PaintOrderTests() => PaintWorkers.AllAtWork(); // as once a window has shown its first frame

    [Fact]
    public void A_picture_on_screen_is_painted_while_the_large_pictures_ahead_are_still_painting()
    {
        var board = new Board();
        try
        {
            // More held tables than there are workers: were every worker to take one, nothing else would be painted.
            var tables = Enumerable.Range(0, PaintWorkers.Count * 2).Select(i => board.Picture("table " + i, 1100, 1000, held: true)).ToArray();
            foreach (var t in tables) t.PaintAhead();
            board.Wait("table 0");
            var flag = board.Picture("flag", 150, 100);

            Assert.False(flag.TryGetPixels(out _)); // the frame asking for it goes on without it
            Assert.True(SpinWait.SpinUntil(() => flag.IsPainted, TimeSpan.FromSeconds(30)), "the picture on screen waited behind the tables");
            Assert.True(flag.TryGetPixels(out var pixels));
            Assert.Equal(150 * 100 * 4, pixels.Length);
            Assert.InRange(tables.Count(t => board.Started[t.name].IsSet), 1, PaintWorkers.LargeAtOnce);
        }
        finally { board.ReleaseAll(); }
    }

    [Fact]
    public void A_picture_on_screen_goes_before_the_smaller_pictures_waiting_to_be_painted_ahead()
    {
        var board = new Board();
        try
        {
            // Every worker held on a picture of its own, then a queue of small pictures painted ahead.
            var holds = Enumerable.Range(0, PaintWorkers.Count).Select(i => board.Picture("hold " + i, 4, 4, held: true)).ToArray();
            foreach (var h in holds)
            {
                h.PaintAhead();
                board.Wait(h.name);
            }
            var icons = Enumerable.Range(0, 4).Select(i => board.Picture("icon " + i, 8, 8)).ToArray();
            foreach (var i in icons) i.PaintAhead();
            var cue = board.Picture("cue", 256, 16);
            Assert.False(cue.TryGetPixels(out _));

            board.Release["hold 0"].Set(); // one worker free: it takes what the screen asked for first
            board.Wait("cue");
            Assert.Equal("cue", board.Began.Skip(holds.Length).First());
            board.ReleaseAll();
            Assert.True(SpinWait.SpinUntil(() => icons.All(i => i.IsPainted), TimeSpan.FromSeconds(30)), "the pictures painted ahead were dropped");
        }
        finally { board.ReleaseAll(); }
    }
}
