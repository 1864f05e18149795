/*
 * Exercises textures whose pixels come from a callback that runs on first read or ahead of time on
 * a worker. Slow stands in for a costly painting: it counts its runs, signals when it has begun
 * and can be blocked, which lets a test place a read in the middle of the work. The failure tests
 * use callbacks that throw or return too few bytes, and check what the reader, the pixels and the
 * log get.
 */
using Pool.Engine;
using Pool.Tests.Prefs;

namespace Pool.Tests.Rendering;

/// <summary>A picture painted later: known by its size at once, painted exactly once, and finished for whoever reads it.</summary>
public sealed class DeferredTextureTests
{
    /// <summary>A 64×32 picture whose painting counts its runs and can be held back until released.</summary>
    sealed class Slow
    {
        public int Runs;
        /// <summary>
        /// Release starts set, so Paint runs straight through unless a test resets it first.
        /// </summary>
        public readonly ManualResetEventSlim Started = new(), Release = new(true);

        public byte[] Paint()
        {
            Interlocked.Increment(ref Runs);
            Started.Set();
            Release.Wait();
            var p = new byte[64 * 32 * 4];
            // Four bytes per pixel, with red at 200 and alpha at 255; a first byte of 200
            // therefore proves that a reader got the painted data.
            for (int i = 0; i < p.Length; i += 4) { p[i] = 200; p[i + 3] = 255; }
            return p;
        }
    }

    [Fact]
    public void Its_size_is_known_before_it_is_painted_and_reading_it_paints_it()
    {
        var slow = new Slow();
        var tex = Texture2D.Deferred(64, 32, "later", slow.Paint);
        var sprite = new Sprite(tex, 100f);
        Assert.Equal((64, 32), (tex.width, tex.height));
        Assert.Equal((0, 0, 64, 32), sprite.rect);
        Assert.False(tex.IsPainted);
        Assert.Equal(0, slow.Runs);

        var c = tex.GetPixel(10, 10);
        Assert.True(tex.IsPainted);
        Assert.Equal(1, slow.Runs);
        Assert.Equal(200 / 255f, c.r, 3);
        // Repeated reads hand out the same array, not a copy.
        Assert.Same(tex.Pixels, tex.Pixels);
    }

    public static TheoryData<string> Orders => new() { "read while a worker paints", "read after the worker finished", "many readers at once" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_picture_painted_ahead_is_painted_once_and_readers_see_it_finished(string order)
    {
        var slow = new Slow();
        var tex = Texture2D.Deferred(64, 32, "ahead", slow.Paint);
        // The gate must close before PaintAhead, or a worker could finish before the reader
        // starts.
        if (order == "read while a worker paints") slow.Release.Reset();
        tex.PaintAhead();
        tex.PaintAhead(); // asking twice changes nothing
        if (order == "read while a worker paints")
        {
            // Once Started is set the worker is inside Paint, so a second run by the reader would
            // show up in Runs.
            Assert.True(slow.Started.Wait(TimeSpan.FromSeconds(30)), "no worker took the picture");
            byte first = 0;
            var reader = new Thread(() => first = tex.Pixels[0]); // waits for the worker rather than painting it again
            reader.Start();
            slow.Release.Set();
            reader.Join();
            Assert.Equal(200, first);
        }
        else if (order == "many readers at once")
        {
            var firsts = Enumerable.Range(0, 8).AsParallel().Select(_ => tex.Pixels).ToArray();
            Assert.All(firsts, p => Assert.Same(firsts[0], p));
        }
        else
        {
            SpinWait.SpinUntil(() => tex.IsPainted, TimeSpan.FromSeconds(30));
            Assert.Equal(200, tex.Pixels[0]);
        }
        Assert.Equal(1, slow.Runs);
        Assert.True(tex.IsPainted);
    }

    [Fact]
    public void A_painting_that_fails_tells_its_reader_and_leaves_the_picture_blank()
    {
        var tex = Texture2D.Deferred(8, 8, "broken", () => throw new InvalidOperationException("no paint"));
        // The exception reaches the first read only. The picture then counts as painted, and later
        // reads return 8·8·4 = 256 zero bytes.
        var e = Assert.Throws<InvalidOperationException>(() => tex.Pixels);
        Assert.Equal("no paint", e.Message);
        Assert.True(tex.IsPainted);
        Assert.All(tex.Pixels, b => Assert.Equal(0, b));

        var wrongSize = Texture2D.Deferred(8, 8, "too small", () => new byte[10]);
        Assert.Throws<InvalidOperationException>(() => wrongSize.GetPixel(0, 0));
        Assert.Equal(8 * 8 * 4, wrongSize.Pixels.Length);
    }

    [Fact]
    public void A_painting_that_fails_on_a_worker_is_logged()
    {
        // The capture has to be listening before the worker starts, or the error line could be
        // missed.
        using var log = new LogCapture();
        var tex = Texture2D.Deferred(8, 8, "broken ahead", () => throw new InvalidOperationException("no paint"));
        tex.PaintAhead();
        SpinWait.SpinUntil(() => tex.IsPainted, TimeSpan.FromSeconds(30));
        Assert.Equal(8 * 8 * 4, tex.Pixels.Length);
        // Waited for separately, because the picture may count as painted before its error line is
        // written.
        SpinWait.SpinUntil(() => log.Lines.Any(l => l.text.Contains("broken ahead")), TimeSpan.FromSeconds(30));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("Painting broken ahead failed") && l.text.Contains("no paint"));
    }
}
