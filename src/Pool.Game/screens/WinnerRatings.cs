using System.Numerics;
using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Game.Screens;

/// <summary>
/// The ratings on the winner screen: what the game did to the player's ("1523 → 1541", under the prize) and the
/// opponent's as it stands now (under their score). Nothing for a game that moved no rating.
/// </summary>
public sealed class WinnerRatings : Behaviour
{
    public Text? mine, theirs;

    /// <summary>The player's change, under the prize (under the player's own frame Rematch would cover it).</summary>
    public static Text Change(Canvas canvas)
    {
        var t = Ui.Label(canvas, "MyRatingChange", "", 26, Anchor.Center, new Vector2(0, -190), new Vector2(420, 36), TextAnchor.MiddleCenter, UiTheme.good, FontStyle.Bold,
            bestFit: true);
        t.wordWrap = false;
        return t;
    }

    /// <summary>The opponent's rating line under their frame's score.</summary>
    public static Text Line(GameObject frame)
    {
        var t = Ui.Label(frame.GetComponent<RectTransform>()!, "Rating", "", 22, Anchor.StretchBottom, new Vector2(0, -100), new Vector2(0, 28),
            TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        t.raycastTarget = false;
        return t;
    }

    protected override void Update()
    {
        var p = HeadToHead.Last?.Pairing;
        if (mine is null || theirs is null || p?.Result is null) return;
        string my = p.RatingChange is { } c ? "Your rating " + RatingText.Change(c) : "";
        string their = p.RatingChange is not null && p.OpponentStanding is { } o ? "Rating " + RatingText.Of(o) : "";
        if (mine.text != my)
        {
            mine.text = my;
            mine.color = p.RatingChange is { } d && d.After >= d.Before ? UiTheme.good : UiTheme.danger;
        }
        if (theirs.text != their) theirs.text = their;
    }
}
