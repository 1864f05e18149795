using System.Numerics;
using Pool.Engine;
using Pool.Game.Replay;
using Pool.Game.Tournament;

namespace Pool.Game.Scenes;

/// <summary>
/// A calm line at the foot of a league match's screen while the league cannot be reached: the match goes on, its
/// score is kept on this computer and handed in when the league is back. It looks at the league every
/// <see cref="LookEvery"/> real seconds of a league round's match (a head-to-head match says so on its own HUD), and
/// stays over the result panel until the score is handed over.
/// </summary>
public sealed class LeagueNotice : Behaviour
{
    public const string Text = "The league can't be reached right now — your score is kept on this computer and handed in when it's back";

    /// <summary>Real seconds between looks at the league.</summary>
    public const float LookEvery = 3f;

    public GameObject? line;
    float nextLook;

    /// <summary>The notice's words while it shows, or null.</summary>
    public string? Showing => line is { activeSelf: true } ? Text : null;

    protected override void Update()
    {
        bool watch = ReplayPlayer.Current is null && TournamentService.Server.CurrentMatch is { Entry: not null }
            && GameObject.FindObjectOfType<HeadToHeadHud>() is null;
        if (!watch)
        {
            line?.SetActive(false);
            return;
        }
        var server = TournamentService.Server;
        if (Time.unscaledTime >= nextLook)
        {
            nextLook = Time.unscaledTime + LookEvery;
            server.LookAtLeague();
        }
        line?.SetActive(server.LeagueOutOfReach);
    }

    /// <summary>The notice on <paramref name="canvas"/>, at the foot of the screen below the table's middle.</summary>
    public static LeagueNotice Build(Canvas canvas)
    {
        var pill = Ui.Panel(canvas, "LeagueNotice", Anchor.Bottom, new Vector2(0, 14), new Vector2(980, 46), Color.Hex("#0E1A17E0"), 23);
        pill.raycastTarget = false;
        Ui.Panel(pill, "Dot", Anchor.Left, new Vector2(22, 0), new Vector2(14, 14), UiTheme.warn, 7).raycastTarget = false;
        var text = Ui.Label(pill, "Text", Text, 21, Anchor.Stretch, new Vector2(14, 0), new Vector2(-76, -8), TextAnchor.MiddleCenter, UiTheme.text, bestFit: true);
        text.bestFitMinSize = 13f;
        pill.gameObject.SetActive(false);
        var holder = new GameObject("LeagueWatch");
        holder.transform.SetParent(canvas.transform, false);
        return holder.AddComponent<LeagueNotice>(n => n.line = pill.gameObject);
    }
}
