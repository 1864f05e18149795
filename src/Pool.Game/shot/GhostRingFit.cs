using System.Numerics;
using Pool.Engine;
using Pool.Game.Table;

namespace Pool.Game.Shot;

/// <summary>
/// Scales the ghost ball's ring so its outer edge lies on a ball's rim at any window size: the band is the
/// line's width, or its least width in pixels in a small window, and the ring's points lie on its middle.
/// </summary>
public sealed class GhostRingFit : Behaviour
{
    LineRenderer? line;
    CircleLineRenderer? ring;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        ring = GetComponent<CircleLineRenderer>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (line is null || ring is not { xradius: > 0f }) return;
        float band = MathF.Max(line.startWidth, line.minPixelWidth * (Camera.main?.unitsPerPixel ?? 0f));
        float s = (TableGeometry.BallRadius - band / 2f) / ring.xradius;
        if (transform.localScale.X != s) transform.localScale = new Vector3(s, s, 1f);
    }
}
