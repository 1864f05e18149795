using System.Globalization;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;

namespace Pool.Game.Tournament;

/// <summary>
/// The head-to-head rating on the league screen: one line with the player's rating and deviation, the games it
/// rests on and the place on the board, and the button to the ratings screen (the board and the player's games).
/// </summary>
internal sealed class RatingStrip : Behaviour
{
    public const string ButtonName = "RatingsAndHistory";

    internal TournamentServer service = null!;
    internal Canvas lobby = null!;
    internal Text line = null!;

    Task<RatingInfo>? loading;

    /// <summary>The rating the line shows, once the league answered.</summary>
    public RatingInfo? Shown { get; private set; }

    /// <summary>Puts the line and its button on the league screen's card at <paramref name="at"/> (its left end), <paramref name="width"/> wide.</summary>
    public static RatingStrip AddTo(Image card, Canvas lobby, TournamentServer service, Vector2 at, float width)
    {
        var text = Ui.Label(card, "Rating", "Head-to-head rating: asking the league…", 18f, Anchor.TopLeft, at, new Vector2(width - 200, 44),
            TextAnchor.MiddleLeft, UiTheme.textDim, bestFit: true);
        text.bestFitMinSize = 12f;
        text.wordWrap = false;
        var open = Ui.Button(card, ButtonName, "Ratings & games", null, Anchor.TopLeft, at + new Vector2(width - 190, 0), new Vector2(190, 44), ButtonStyle.Secondary, 19f);
        var strip = card.gameObject.AddComponent<RatingStrip>(s =>
        {
            s.service = service;
            s.lobby = lobby;
            s.line = text;
        });
        open.onClick.AddPersistentListener(strip.Open);
        return strip;
    }

    protected override void Start() => Reload();

    /// <summary>Asks the league again (after the ratings screen, where a game may have been decided meanwhile).</summary>
    public void Reload()
    {
        if (loading is null && service.League is { } league) loading = new RatingClient(league).RatingAsync();
    }

    protected override void Update()
    {
        if (loading is not { IsCompleted: true } l) return;
        loading = null;
        if (!l.IsCompletedSuccessfully)
        {
            line.text = "Head-to-head rating: the league did not say.";
            line.color = UiTheme.textDim;
            return;
        }
        Shown = l.Result;
        line.text = Describe(l.Result);
        line.color = UiTheme.text;
    }

    /// <summary>"Head-to-head rating 1523 ± 87 · 12 games · 4th on the board".</summary>
    internal static string Describe(RatingInfo r)
    {
        string games = r.Games switch
        {
            0 => "no games yet",
            1 => "1 game",
            _ => string.Create(CultureInfo.InvariantCulture, $"{r.Games} games"),
        };
        string place = r.Rank is { } rank ? string.Create(CultureInfo.InvariantCulture, $" · #{rank} on the board") : "";
        return $"Head-to-head rating {RatingText.Of(r.Rating, r.Deviation)} · {games}{place}";
    }

    /// <summary>The ratings screen over the league screen, which comes back when it is closed.</summary>
    public void Open()
    {
        if (service.League is not { } league) return;
        lobby.gameObject.SetActive(false);
        RatingScreen.Build(new RatingClient(league), () =>
        {
            lobby.gameObject.SetActive(true);
            Reload();
        });
    }
}
