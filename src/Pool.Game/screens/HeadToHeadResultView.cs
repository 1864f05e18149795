using System.Globalization;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Tournament;

namespace Pool.Game.Screens;

/// <summary>
/// The winner screen's head-to-head part: both verified scores under the frames (a dash for a side that does not
/// count), and the opponent's chat phrases in its bubble. The chat control shows only while someone can hear it: not
/// against a ghost, nor once the opponent has left. Leaving the screen ends the game's polls.
/// </summary>
public sealed class HeadToHeadResultView : Behaviour
{
    public Text? myScore;
    public Text? oppoScore;
    public GameObject? oppoBubble;
    public GameObject? chatButton;
    HeadToHead? game;

    protected override void Start()
    {
        game = HeadToHead.Last;
        FollowListener();
        if (game?.Result is not { } result) return;
        if (myScore is not null) myScore.text = Score(result.MyScore);
        if (oppoScore is not null) oppoScore.text = Score(result.OpponentScore);
        game.ChatReceived += OnChat;
    }

    protected override void Update() => FollowListener();

    void FollowListener()
    {
        if (game is null || chatButton is null) return;
        bool heard = !game.IsGhost && !game.OpponentGone;
        if (chatButton.activeSelf != heard) chatButton.SetActive(heard);
    }

    static string Score(int? s) => s?.ToString("N0", CultureInfo.InvariantCulture) ?? "—";

    void OnChat(ChatLine line)
    {
        if (ChatPhrases.Text(line.Phrase) is { } text) oppoBubble?.GetComponent<SpeechBubble>()?.Say(text);
    }

    protected override void OnDestroy()
    {
        if (game is null) return;
        game.ChatReceived -= OnChat;
        if (HeadToHead.Last == game) game.Close();
    }
}
