using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// Lays out the match's top bar for the width it gets: one row (score left, clock centred, misses and pause
/// right) when everything fits beside the centred clock, else two rows (score and pause above, clock and
/// misses below). It looks again whenever the bar's width changes, so a resized window re-lays it.
/// </summary>
public sealed class TopBarLayout : Behaviour
{
    public RectTransform? bar, scoreCaption, score, clockCaption, clock, missCaption, pause;
    public RectTransform[] misses = Array.Empty<RectTransform>();

    /// <summary>The bar's height with one row and with two, in reference pixels.</summary>
    public const float RowHeight = 84f, TwoRowHeight = 156f;

    const float Edge = 28f, PauseEdge = 20f, Gap = 12f;
    const float ScoreWidth = 200f, ClockWidth = 160f, MissWidth = 150f, PauseSize = 60f;

    /// <summary>The narrowest bar that keeps one row: the clock's half plus the wider side, each side with its gap.</summary>
    public const float OneRowWidth = 2 * (ClockWidth / 2 + PauseEdge + PauseSize + Gap + MissWidth + Gap);

    /// <summary>Whether the bar is laid out in one row; null until the first layout.</summary>
    public bool? OneRow { get; private set; }

    protected override void Start() => Layout();

    protected override void Update() => Layout();

    /// <summary>Places every piece for the bar's current width, when that asks for another arrangement than the last.</summary>
    public void Layout()
    {
        if (bar is null) return;
        bool oneRow = bar.rect.Width >= OneRowWidth;
        if (OneRow == oneRow) return;
        OneRow = oneRow;
        bar.sizeDelta = new Vector2(bar.sizeDelta.X, oneRow ? RowHeight : TwoRowHeight);
        // Rows sit at the bar's middle, or 36 above and below it.
        float top = oneRow ? 0f : 36f, bottom = oneRow ? 0f : -36f;

        Place(scoreCaption, Anchor.Left, new Vector2(Edge, top + 22), new Vector2(ScoreWidth - 20, 20));
        Place(score, Anchor.Left, new Vector2(Edge, top - 12), new Vector2(ScoreWidth, 44));
        Place(pause, Anchor.Right, new Vector2(-PauseEdge, top), new Vector2(PauseSize, PauseSize));

        // One row: the clock in the middle and the misses beside the pause. Two rows: the clock under the
        // score, the misses under the pause.
        float missRight = oneRow ? -(PauseEdge + PauseSize + Gap) : -PauseEdge;
        if (oneRow)
        {
            Place(clockCaption, Anchor.Center, new Vector2(0, top + 27), new Vector2(ClockWidth - 20, 18));
            Place(clock, Anchor.Center, new Vector2(0, top - 10), new Vector2(ClockWidth, 50));
        }
        else
        {
            Place(clockCaption, Anchor.Left, new Vector2(Edge + 10, bottom + 27), new Vector2(ClockWidth - 20, 18));
            Place(clock, Anchor.Left, new Vector2(Edge, bottom - 10), new Vector2(ClockWidth, 50));
        }
        Place(missCaption, Anchor.Right, new Vector2(missRight, bottom + 18), new Vector2(MissWidth, 22));
        // The markers side by side, centred under their caption.
        const float marker = 36f;
        float spacing = misses.Length > 1 ? MathF.Min(68f, (MissWidth - marker) / (misses.Length - 1)) : 0f;
        float centre = missRight - MissWidth / 2;
        for (int i = 0; i < misses.Length; i++)
        {
            float x = centre + (i - (misses.Length - 1) / 2f) * spacing;
            Place(misses[i], Anchor.Right, new Vector2(x + marker / 2, bottom - 14), new Vector2(marker, marker));
        }
    }

    static void Place(RectTransform? rt, Anchor anchor, Vector2 position, Vector2 size)
    {
        if (rt is not null) Ui.Place(rt, anchor, position, size);
    }
}
