using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// The pictures a match shows from its first frame: the table, the balls and their shadow, the power bar, the spin control, the group message
/// and the match's banners, and the tutorial's hand and arrows. <see cref="PaintAhead"/> sets the painting workers on them from a screen that leads
/// to a match (the menu), so the match's scene is built and first drawn with every one of them finished.
/// </summary>
public static class MatchPictures
{
    /// <summary>Hands the match's pictures to the painting workers; returns at once. Without a window nothing is painted ahead.</summary>
    public static void PaintAhead()
    {
        if (Application.isHeadless) return;
        for (int n = 0; n <= 15; n++)
        {
            BallFaces.Face(n);
            BallIcons.Icon(n);
        }
        TableArt.Table(0);
        _ = Shadows.Ball;
        BallGroupArt.PaintAhead();
        SpinArt.PaintAhead();
        _ = PowerBarArt.Rail;
        _ = PowerBarArt.Glow;
        _ = PowerBarArt.Handle;
        _ = MatchArt.MyFrame;
        _ = MatchArt.OpponentFrame;
        _ = MatchArt.VsBadge;
        _ = MatchArt.Bubble;
        _ = MatchArt.CoinBar;
        _ = MatchArt.PayLine;
        _ = MatchArt.ShadeTop;
        _ = MatchArt.ShadeBottom;
        _ = TutorialArt.Hand;
        _ = TutorialArt.Ring;
        _ = TutorialArt.PullArrow;
    }
}
