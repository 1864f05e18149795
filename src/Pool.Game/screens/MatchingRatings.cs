using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Game.Screens;

/// <summary>
/// Both head-to-head ratings on the matching screen, in the frames' captions: the player's as soon as the league
/// pairs it, the opponent's once the reel has found them (a ghost's: its player's rating).
/// </summary>
public sealed class MatchingRatings : Behaviour
{
    public HeadToHeadMatching? matching;
    public ControlAvatars? control;
    public Text? myCaption, opponentCaption;

    const string Me = "YOU", Opponent = "OPPONENT";

    protected override void Update()
    {
        if (myCaption is null || opponentCaption is null) return;
        var pairing = matching?.Game?.Pairing;
        string mine = pairing?.MyStanding is { } m ? $"{Me} · {RatingText.Of(m)}" : Me;
        string theirs = pairing?.OpponentStanding is { } o && control is { foundPlayer: true } ? $"{Opponent} · {RatingText.Of(o)}" : Opponent;
        // Once the match begins the search is over (Game is null): the captions keep what they said.
        if (matching?.Game is null) return;
        if (myCaption.text != mine) myCaption.text = mine;
        if (opponentCaption.text != theirs) opponentCaption.text = theirs;
    }
}
