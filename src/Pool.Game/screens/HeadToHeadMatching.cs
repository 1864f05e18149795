using System.Collections;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Screens;

/// <summary>
/// The matching screen's link to the league: opening the screen queues the player for the stake tier of the table
/// chosen; once the league pairs it, the opponent's name and painted avatar go into the shared state and
/// <see cref="ControlAvatars.foundPlayer"/> is set, so the reel slows, stops on the opponent and the stakes count
/// into the pot; when that is done the pairing's match begins. Cancel and Back leave the queue on the league too.
/// An opponent who leaves before the match begins brings up the can't-play notice; a league with nobody to offer
/// (no one else searching, no run to stand in as a ghost) says so while the search goes on. A league out of reach, or
/// of another build, ends the search before it begins: the screen says why.
/// </summary>
public sealed class HeadToHeadMatching : Behaviour
{
    /// <summary>Game seconds from the reel's stop to the match: the pot's count-down and its fade.</summary>
    public const float RevealSeconds = 4.6f;

    public ControlAvatars? control;
    public GameObject? aloneMessage;
    /// <summary>The notice of a search the league turned down, and its text.</summary>
    public GameObject? refusedMessage;
    public Text? refusedText;
    HeadToHead? game;
    bool revealed, starting;

    /// <summary>The game this screen is searching for, or null.</summary>
    public HeadToHead? Game => game;

    public void Search()
    {
        var gm = GameManager.Instance;
        long? rematch = HeadToHead.PendingRematch;
        HeadToHead.PendingRematch = null;
        StopAllCoroutines();
        revealed = starting = false;
        gm.opponentDisconnected = false;
        gm.playerDisconnected = false;
        refusedMessage?.SetActive(false);
        // An invite between friends accepted: the league has paired the two already.
        if (HeadToHead.PendingInvite is { } invite)
        {
            HeadToHead.PendingInvite = null;
            game = HeadToHead.Join(invite);
            return;
        }
        if (rematch is null && TournamentService.League is not null) Menu.HeadToHeadStake.MakePlayable();
        game = HeadToHead.Search(gm.tableNumber, gm.payoutCoins, rematch);
    }

    public void Cancel()
    {
        StopAllCoroutines();
        game?.Cancel();
        game = null;
        aloneMessage?.SetActive(false);
        refusedMessage?.SetActive(false);
    }

    protected override void Update()
    {
        if (game is null || control is null) return;
        var gm = GameManager.Instance;
        if (game.Phase == HeadToHeadPhase.Refused)
        {
            control.hideLongTimeMessage();
            aloneMessage?.SetActive(false);
            if (refusedText is not null) refusedText.text = game.Problem ?? "";
            refusedMessage?.SetActive(true);
            return;
        }
        bool alone = game.Phase == HeadToHeadPhase.Searching && game.Alone;
        if (aloneMessage is not null && aloneMessage.activeSelf != alone) aloneMessage.SetActive(alone);
        if (alone) control.hideLongTimeMessage(); // it says more than "taking longer", in the same place
        if (!revealed && game.Phase == HeadToHeadPhase.Paired && game.Pairing is { } p)
        {
            revealed = true;
            gm.nameOpponent = p.Opponent.Name ?? "Guest";
            gm.avatarOpponent = HeadToHead.AvatarOf(p.Opponent.Avatar);
            control.hideLongTimeMessage();
            control.foundPlayer = true;
        }
        if (revealed && game.Phase == HeadToHeadPhase.Paired && game.OpponentGone)
        {
            gm.opponentDisconnected = true;
            control.playerDisconnected();
            Cancel();
            return;
        }
        if (revealed && control.startedGame && !starting)
        {
            starting = true;
            StartCoroutine(BeginAfterReveal());
        }
    }

    IEnumerator BeginAfterReveal()
    {
        yield return new WaitForSeconds(RevealSeconds);
        if (game is { Phase: HeadToHeadPhase.Paired, OpponentGone: false } g)
        {
            game = null;
            g.BeginMatch();
        }
    }
}
