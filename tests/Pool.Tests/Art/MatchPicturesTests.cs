using Pool.Engine;
using Pool.Game.Art;

namespace Pool.Tests.Art;

/// <summary>
/// The pictures a match shows from its first frame are painted ahead by the workers, where a painting that fails
/// leaves its picture blank on screen: each must paint, at the size it was asked for, with something in it.
/// </summary>
public sealed class MatchPicturesTests : EngineTest
{
    public static TheoryData<string> Names => new()
    {
        "power-rail", "power-glow", "power-handle", "group-solids", "group-stripes", "spin-big", "spin-small", "spin-dot",
        "spin-square", "frame-my", "frame-opponent", "vs-badge", "bubble", "coin-bar", "pay-line", "shade-top",
        "shade-bottom", "tutorial-hand", "tutorial-ring", "tutorial-pull", "table-0", "table-1", "table-2", "ball-1", "ball-15",
    };

    static Sprite Picture(string name) => name switch
    {
        "power-rail" => PowerBarArt.Rail,
        "power-glow" => PowerBarArt.Glow,
        "power-handle" => PowerBarArt.Handle,
        "group-solids" => BallGroupArt.Solids,
        "group-stripes" => BallGroupArt.Stripes,
        "spin-big" => SpinArt.BigBall,
        "spin-small" => SpinArt.SmallBall,
        "spin-dot" => SpinArt.Dot,
        "spin-square" => SpinArt.Square,
        "frame-my" => MatchArt.MyFrame,
        "frame-opponent" => MatchArt.OpponentFrame,
        "vs-badge" => MatchArt.VsBadge,
        "bubble" => MatchArt.Bubble,
        "coin-bar" => MatchArt.CoinBar,
        "pay-line" => MatchArt.PayLine,
        "shade-top" => MatchArt.ShadeTop,
        "shade-bottom" => MatchArt.ShadeBottom,
        "tutorial-hand" => TutorialArt.Hand,
        "tutorial-ring" => TutorialArt.Ring,
        "tutorial-pull" => TutorialArt.PullArrow,
        "table-0" => TableArt.Table(0),
        "table-1" => TableArt.Table(1),
        "table-2" => TableArt.Table(2),
        "ball-1" => BallIcons.Icon(1),
        "ball-15" => BallIcons.Icon(15),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_picture_of_a_match_paints_whole(string name)
    {
        var texture = Picture(name).texture;
        byte[] pixels = texture.Pixels; // paints it here, as a worker would; a failed painting throws
        Assert.Equal(texture.width * texture.height * 4, pixels.Length);
        Assert.Contains(pixels.Where((_, i) => i % 4 == 3), a => a > 0);
    }
}
