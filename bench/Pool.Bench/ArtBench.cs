using BenchmarkDotNet.Attributes;
using Pool.Game.Art;

namespace Pool.Bench;

/// <summary>Painting the pictures the match scene needs on first load.</summary>
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class ArtBench
{
    [Benchmark]
    public int TablePicture()
    {
        var (w, h) = TableArt.PixelSize;
        return Pool.Game.Art.TablePicture.Paint(TableArt.Looks[0], w, h, TableArt.PixelsPerUnit).width;
    }

    [Benchmark]
    public int BallFace() => Pool.Game.Art.BallFaces.Paint(5).width;
}
