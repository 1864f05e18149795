using System.Numerics;
using Pool.Game.Table;

namespace Pool.Tests.Match;

/// <summary>
/// The bank bonus as the table plays it: the cue ball is struck and the balls run on the physics alone, so the
/// contacts that decide the bonus are the ones that happened.
/// </summary>
public sealed class ContactBonusTests : MatchTest
{
    public ContactBonusTests()
    {
        PastCountIn();
        ClearTableExcept("Ball5");
        Host.Frame();
        Miss(); // the break is over
        Controller.isFirstHit = true; // the second shot of the match has been struck
    }

    static Vector2 BottomSide => TableGeometry.Pockets[4];

    /// <summary>How the cue ball is sent (from how far left of ball 5's line, 0: straight down it; how fast), the bonuses and the score.</summary>
    public static TheoryData<string, float, float, int, int> Shots => new()
    {
        // struck down onto ball 5: straight in, no bonus (the bottom side pocket is worth 150)
        { "straight off the cue ball", 0f, -4f, 0, 150 },
        // struck up the table at an angle, off the top cushion and back down onto ball 5: a bank, 200 more
        { "off the top cushion, from 2.4 to the left", 2.4f, 12f, 1, 350 },
        { "off the top cushion, from 2 to the left and harder", 2.0f, 14f, 1, 350 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_ball_potted_by_the_cue_ball_earns_the_bank_bonus_only_when_the_cue_ball_met_a_cushion_first(string how, float from, float speed, int bonuses, int score)
    {
        Shot(() =>
        {
            var ball = BottomSide + new Vector2(0, from == 0f ? 0.7f : 0.5f);
            Place("Ball5", ball);
            if (from == 0f)
            {
                Place("WhiteBall", ball + new Vector2(0, 1.1f), new Vector2(0, speed));
                return;
            }
            // Aimed at ball 5's image in the top cushion, from off to the left: off the cushion, it runs at ball 5.
            float cushion = TableGeometry.Top - TableGeometry.BallRadius;
            var image = new Vector2(ball.X, 2 * cushion - ball.Y);
            var start = new Vector2(ball.X - from, cushion - 2.2f);
            Place("WhiteBall", start, Vector2.Normalize(image - start) * speed);
        });
        Assert.True(GM.score_dict.ContainsKey("Ball5"), $"{how}: ball 5 was not potted");
        Assert.True(Ball("WhiteBall").activeSelf, $"{how}: the cue ball went down too");
        Assert.Equal((bonuses, score), (GM.trickShot, Score.scoreCount));
    }
}
