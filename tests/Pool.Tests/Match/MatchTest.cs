using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Table;
using Pool.Tests.Table;

namespace Pool.Tests.Match;

/// <summary>A match on the real match scene; shots are made by rolling balls into pockets by hand.</summary>
public abstract class MatchTest : TableTest
{
    protected MatchTest() { }

    protected MatchTest(string scene) : base(scene) { }

    protected GameControllerScript Controller => GameObject.FindObjectOfType<GameControllerScript>()!;
    protected ScoreManager Score => ScoreManager.Instance!;

    /// <summary>Runs through the count-in (3 real seconds) so the clock runs.</summary>
    protected void PastCountIn() => Host.RunUntil(() => !GM.stopTimer && GM.GiveTouchControls, 400);

    /// <summary>Rolls a ball into pocket <paramref name="pocket"/> (in the order the values travel) from just in front of it.</summary>
    protected void RollInto(string tag, int pocket)
    {
        var p = TableGeometry.Pockets[pocket];
        var towards = TableGeometry.CentreSpot - p;
        // Straight down the throat: corners open at 45°, side pockets square to the rail.
        var inward = TableGeometry.IsSidePocket(pocket)
            ? new Vector2(0, MathF.Sign(towards.Y))
            : Vector2.Normalize(new Vector2(MathF.Sign(towards.X), MathF.Sign(towards.Y)));
        Place(tag, p + inward * 0.9f, -inward * 3f);
    }

    /// <summary>A shot: the clock holds while balls roll; at rest the match controller ends the shot.</summary>
    protected void Shot(Action strike)
    {
        GM.stopTimer = true;
        strike();
        Host.Frames(2);
        Assert.True(RunUntilRest(20f), "the balls did not come to rest");
        Host.RunFor(0.5f); // let pocketed balls finish dropping
        Controller.resetTimers(0, false);
        Host.Frame();
    }

    /// <summary>A shot that pockets nothing.</summary>
    protected void Miss() => Shot(() => Place("WhiteBall", TableGeometry.BreakSpot + new Vector2(0, 0.9f), new Vector2(0.6f, 0f)));
}
