using System.Numerics;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Tests.Match;

/// <summary>
/// Once the groups are settled, the cue ball must meet one of the player's own group first (the 8 ball once the
/// group is down), or the shot is a foul saying which group it should have been; a pot of the player's own group is
/// a legal pot and counted, one of the other group is counted but is no legal pot, and the 8 ball down while the
/// player's group is not is the match lost. The rack has balls 1 to 8 only: a player of the stripes has none to play.
/// </summary>
public sealed class GroupRuleTests : MatchTest
{
    public GroupRuleTests()
    {
        PastCountIn();
        ClearTableExcept();
        Host.Frame();
        Miss(); // the break is over
        GM.playersHaveTypes = true;
        GM.firstBallTouched = false;
        GM.wasFault = false;
        GM.faultMessage = "";
        GM.validPot = false;
    }

    /// <summary>The player's group, how many of each group are down already, the ball the cue ball meets first, and the foul called ("" for none).</summary>
    public static TheoryData<bool, int, int, string, string> FirstContacts => new()
    {
        { true, 0, 0, "Ball3", "" },
        { true, 0, 0, "Ball8", StaticStrings.failedToHitSolid },
        { true, 6, 0, "Ball3", "" },                            // one solid still up: still the solids
        { true, 7, 0, "Ball8", "" },                            // the solids down: the 8 ball is the one
        { true, 7, 0, "Ball3", StaticStrings.failedToHit8Ball },
        { false, 0, 0, "Ball8", StaticStrings.failedToHitStriped },
        { false, 0, 0, "Ball3", StaticStrings.failedToHitStriped },
    };

    [Theory]
    [MemberData(nameof(FirstContacts))]
    public void The_cue_ball_must_meet_the_players_own_group_first(bool solids, int solidsDown, int stripesDown, string first, string foul)
    {
        GM.ownSolids = solids;
        GM.solidPoted = solidsDown;
        GM.stripedPoted = stripesDown;
        GM.stopTimer = true;
        // The cue ball rolls into the ball from the left, in the middle of the table.
        Place(first, TableGeometry.CentreSpot);
        Place("WhiteBall", TableGeometry.CentreSpot - new Vector2(1.2f, 0), new Vector2(3f, 0));
        Assert.True(Host.RunUntil(() => GM.firstBallTouched, 400), "the cue ball met no ball");
        Assert.Equal((foul.Length > 0, foul), (GM.wasFault, GM.faultMessage));
    }

    /// <summary>The player's group, the ball potted, and what comes of it: a legal pot, the solids and stripes down after it, the match lost.</summary>
    public static TheoryData<bool, string, bool, int, int, bool> Pots => new()
    {
        { true, "Ball3", true, 1, 0, false },
        { true, "Ball8", false, 0, 0, true },
        { false, "Ball3", false, 1, 0, false },
        { false, "Ball8", false, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Pots))]
    public void A_pot_of_the_players_own_group_is_legal_the_other_groups_is_counted_only_and_the_8_ball_early_loses(bool solids, string ball, bool legal, int solidsDown, int stripesDown, bool lost)
    {
        GM.ownSolids = solids;
        GM.callPocketAll = false;
        Shot(() => RollInto(ball, 2));
        Assert.Equal((legal, solidsDown, stripesDown, lost), (GM.validPot, GM.solidPoted, GM.stripedPoted, GM.iLost));
    }
}
