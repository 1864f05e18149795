using System.Numerics;
using Pool.Engine;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using RlColor = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;

namespace Pool.Tests.UI;

/// <summary>A title's letters rasterised ahead on a worker draw exactly as letters rasterised on the spot.</summary>
public sealed class FontAheadWindowTests : UiTest
{
    [InProcessWindowFact]
    public void An_atlas_made_ahead_on_a_worker_draws_the_same_pixels_as_one_made_in_the_frame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 200, "font ahead");
        for (int again = 0; again < 4 && !Raylib.IsWindowReady(); again++)
        {
            Thread.Sleep(500);
            Raylib.InitWindow(640, 200, "font ahead");
        }
        Assert.True(Raylib.IsWindowReady(), "the window could not be opened");
        try
        {
            byte[] onTheSpot = Draw();
            UiFontAtlases.UnloadAll();
            var worker = Task.Run(() => UiFontAtlases.PrepareAhead(bold: true, 72f)); // as the start-up thread asks
            worker.Wait();
            byte[] ahead = Draw();
            Assert.Equal(onTheSpot.Length, ahead.Length);
            Assert.True(onTheSpot.AsSpan().SequenceEqual(ahead), "the atlas made ahead draws other pixels");
            UiFontAtlases.UnloadAll();
            Assert.False(ahead.AsSpan().SequenceEqual(DrawNothing()), "no letters were drawn at all");
        }
        finally
        {
            UiFontAtlases.UnloadAll();
            Raylib.CloseWindow();
        }

        static byte[] DrawNothing() => Draw(text: "");

        static byte[] Draw(string text = "Baize Blitz — 0123")
        {
            var (font, size, _) = UiFontAtlases.Get(true, 72f);
            Assert.Equal(72, font.BaseSize);
            for (int i = 0; i < 2; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.Black);
                Raylib.DrawTextEx(font, text, new Vector2(10, 50), size, 0, RlColor.White);
                Raylib.EndDrawing();
            }
            var img = Raylib.LoadImageFromScreen();
            string file = Path.Combine(Path.GetTempPath(), $"font-ahead-{Environment.ProcessId}.png");
            try
            {
                Assert.True(Raylib.ExportImage(img, file));
                return File.ReadAllBytes(file); // the same pixels encode to the same bytes
            }
            finally
            {
                Raylib.UnloadImage(img);
                File.Delete(file);
            }
        }
    }
}
