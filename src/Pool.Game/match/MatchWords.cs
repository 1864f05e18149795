using System.Globalization;
using Pool.Game.State;

namespace Pool.Game.Match;

/// <summary>What the match tells the player, in plain words: the judged fouls, the miss count and why the match ended.</summary>
public static class MatchWords
{
    /// <summary>
    /// The banner for a fault of the turn cycle, or null when there is nothing to tell (a shot that only
    /// dropped nothing: the miss count says that). <paramref name="onSpot"/> is whether the re-spotted cue
    /// ball sits on its spot itself rather than slid left of it; <paramref name="groupsApply"/> whether the
    /// players own ball groups, so hitting the other group first is a foul that means something.
    /// </summary>
    public static string? Foul(string faultMessage, bool onSpot, bool groupsApply)
    {
        if (faultMessage == StaticStrings.invalidStrike)
            return "Foul: the break must drive four balls to a cushion — cue ball back "
                   + (onSpot ? "on" : "just behind") + " the break spot";
        if (faultMessage == StaticStrings.potedCueBall)
            return "Cue ball potted — back " + (onSpot ? "on" : "just left of") + " the centre spot";
        if (faultMessage == StaticStrings.faultCueBallDidntStrike) return "No ball hit";
        if (faultMessage == StaticStrings.invalidShotNoBandContact) return "No ball reached a cushion after the hit";
        if (!groupsApply) return null;
        if (faultMessage == StaticStrings.failedToHitStriped) return "Wrong ball: a striped ball had to be hit first";
        if (faultMessage == StaticStrings.failedToHitSolid) return "Wrong ball: a solid ball had to be hit first";
        if (faultMessage == StaticStrings.failedToHit8Ball) return "Wrong ball: the 8 ball had to be hit first";
        return null;
    }

    /// <summary>"Miss 2 of 3": the <paramref name="miss"/>-th miss, where miss number <paramref name="ending"/> ends the match.</summary>
    public static string Miss(int miss, int ending) =>
        string.Format(CultureInfo.InvariantCulture, "Miss {0} of {1}", miss, ending);

    static readonly string[] Counts = { "No", "One", "Two", "Three", "Four", "Five", "Six" };

    /// <summary>The result panel's heading; <paramref name="missesToLose"/> is the miss that ends a match.</summary>
    public static string Heading(MatchEnd end, int missesToLose = 3) => end switch
    {
        MatchEnd.Misses => (missesToLose < Counts.Length ? Counts[missesToLose] : missesToLose.ToString(CultureInfo.InvariantCulture))
                           + (missesToLose == 1 ? " miss" : " misses"),
        MatchEnd.TableCleared => "Table cleared!",
        MatchEnd.EightBallEarly => "The 8 ball went down too early",
        _ => "Time's up",
    };

    /// <summary>How a match ended, as a log or a verdict says it: "on time", "on misses", "with the table cleared", "on the 8 ball".</summary>
    public static string EndName(MatchEnd end) => end switch
    {
        MatchEnd.Misses => "on misses",
        MatchEnd.TableCleared => "with the table cleared",
        MatchEnd.EightBallEarly => "on an early 8 ball",
        _ => "on time",
    };
}
