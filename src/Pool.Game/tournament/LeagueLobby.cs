using System.Globalization;
using System.Net;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.Game.Tournament;

/// <summary>
/// The live part of the league screen. It asks the league (on other threads) for the player, today's rounds and
/// the boards of the chosen round, and puts each answer on the screen on the first frame after it came; it saves
/// the name the player types, and enters the chosen round when Start is pressed. When the league does not answer,
/// the line under the title says so and what was tried, Try again asks once more, and Start stays off.
/// <para>
/// A round is played once: the league keeps one entry a player a round, and takes one match on it. A round whose
/// match was handed in (the league's entry says so, or this computer's ledger holds it, perhaps still waiting to
/// go) is not started again: the line says so and Start stays off for it. A round entered before and never handed
/// in is played on the same entry and seed.
/// </para>
/// </summary>
internal sealed class LeagueLobby : Behaviour
{
    internal TournamentServer service = null!;
    internal IMatchDelegate controller = null!;
    internal int? enterTier;
    internal Text subtitle = null!, status = null!, nameMessage = null!, rank = null!, boardTitle = null!, noScores = null!;
    internal TextField nameField = null!;
    internal Button saveName = null!, retry = null!, start = null!;
    internal Button[] rounds = null!, tabs = null!;
    internal BoardLine[] lines = null!;
    internal BoardLine me = null!;

    sealed record Lobby(PlayerInfo Me, IReadOnlyList<RoundInfo> Rounds, string? GameVersion);

    sealed record Boards(long RoundId, Leaderboard[] Each);

    Task<Lobby>? loading;
    Task<Boards>? loadingBoards;
    Task<PlayerInfo>? naming;
    Task<EntryInfo>? entering;
    Lobby? lobby;
    Boards? boards;
    RoundInfo? round;
    int tab;
    bool versionDiffers, entered;
    /// <summary>Today's rounds the player has handed a match in for, with what became of it as far as known here.</summary>
    readonly Dictionary<long, string?> handedIn = new();

    LeagueClient? Client => service.League;

    /// <summary>The league answered with today's rounds and the player (tests wait for it).</summary>
    public bool Loaded => lobby is not null;

    /// <summary>The boards of the chosen round are on the screen.</summary>
    public bool BoardsShown => boards is not null && boards.RoundId == round?.RoundId;

    /// <summary>No call to the league is on its way.</summary>
    public bool Idle => loading is null && loadingBoards is null && naming is null && entering is null;

    protected override void Start()
    {
        ChooseTab(0);
        Reload();
    }

    /// <summary>Asks the league again for the player and today's rounds (Try again).</summary>
    public void Reload()
    {
        if (loading is not null) return;
        if (Client is not { } client)
        {
            Unreachable("no league is set for this game");
            return;
        }
        retry.gameObject.SetActive(false);
        Say($"Connecting to {client.Where}…", UiTheme.textDim);
        loading = LoadAsync(client);
    }

    static async Task<Lobby> LoadAsync(LeagueClient client)
    {
        var health = client.HealthAsync();
        var asked = client.MeAsync();
        var today = client.RoundsAsync();
        var me = await asked.ConfigureAwait(false);
        var rounds = await today.ConfigureAwait(false);
        string? version = null;
        try { version = (await health.ConfigureAwait(false)).GameVersion; }
        catch (LeagueException) { } // the rounds came: a league that keeps its version to itself is still a league
        return new Lobby(me, rounds.OrderBy(r => r.Tier).ToArray(), version);
    }

    static async Task<Boards> BoardsAsync(LeagueClient client, RoundInfo r)
    {
        var each = await Task.WhenAll(client.RoundBoardAsync(r.RoundId), client.DailyBoardAsync(r.Day, r.Tier), client.AllTimeBoardAsync(r.Tier))
            .ConfigureAwait(false);
        return new Boards(r.RoundId, each);
    }

    protected override void Update()
    {
        if (loading is { IsCompleted: true } l)
        {
            loading = null;
            if (l.IsCompletedSuccessfully) OnLobby(l.Result);
            else Unreachable(Problem(l));
        }
        if (loadingBoards is { IsCompleted: true } b)
        {
            loadingBoards = null;
            if (b.IsCompletedSuccessfully)
            {
                if (b.Result.RoundId == round?.RoundId)
                {
                    boards = b.Result;
                    ShowBoard();
                }
            }
            else if (Failure(b) is { Unreachable: true } || Failure(b) is null) Unreachable(Problem(b));
            else boardTitle.text = "The board could not be read: " + Failure(b)!.Said;
        }
        if (naming is { IsCompleted: true } n)
        {
            naming = null;
            OnNamed(n);
        }
        if (entering is { IsCompleted: true } e)
        {
            entering = null;
            OnEntered(e);
        }
    }

    void OnLobby(Lobby l)
    {
        lobby = l;
        service.LeagueAnswered();
        if (!nameField.focused) nameField.value = l.Me.Name ?? "";
        Menu.PlayerIdentity.LeagueNamed(l.Me.Name);
        subtitle.text = l.Rounds.Count > 0 ? $"Today's rounds, {l.Rounds[0].Day} (UTC)" : "Today's rounds";
        for (int i = 0; i < rounds.Length; i++)
        {
            bool has = i < l.Rounds.Count;
            rounds[i].gameObject.SetActive(has);
            if (has)
                Ui.LabelOf(rounds[i])!.text = string.Create(CultureInfo.InvariantCulture, $"Tier {l.Rounds[i].Tier} · table {l.Rounds[i].TableLook + 1}");
        }
        versionDiffers = LeagueVersion.Differs(l.GameVersion);
        if (versionDiffers)
            Say(LeagueVersion.Mismatch(l.GameVersion!) + "; practice still works.", UiTheme.danger);
        else if (l.Rounds.Count == 0)
            Say("The league has no round open right now.", UiTheme.warn);
        else
            Say($"Connected to {Client!.Where}. Pick a round and start your match.", UiTheme.good);
        int want = enterTier ?? TournamentServer.PreferredTier;
        int index = IndexOfTier(l.Rounds, want);
        if (index < 0 && l.Rounds.Count > 0) index = 0;
        round = null;
        // What this computer handed in for today's rounds (while the round was open: a round id of another league's
        // on another day is not one of these), so Start is off before the league is asked.
        foreach (var s in service.Submissions())
            if (s.State != LeagueState.Refused && l.Rounds.Any(r => r.RoundId == s.Round && s.Added >= r.Opens && s.Added < r.Closes))
                handedIn.TryAdd(s.Round, StatusOf(s.State));
        if (index >= 0) Select(index);
        Refresh();
        if (enterTier is { } t && !entered && round?.Tier == t) StartPressed();
        else if (enterTier is { } missing && !entered) Say($"The league has no round of tier {missing} today.", UiTheme.danger);
    }

    static int IndexOfTier(IReadOnlyList<RoundInfo> list, int tier)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Tier == tier) return i;
        return -1;
    }

    /// <summary>A round button: that round is shown, and remembered as the player's tier.</summary>
    public void ChooseRound(int index)
    {
        if (lobby is null || index < 0 || index >= lobby.Rounds.Count) return;
        TournamentServer.PreferredTier = lobby.Rounds[index].Tier;
        Select(index);
        Refresh();
    }

    void Select(int index)
    {
        var chosen = lobby!.Rounds[index];
        for (int i = 0; i < rounds.Length; i++)
        {
            bool on = i == index;
            rounds[i].colors = on ? ColorBlock.Accent : ColorBlock.Secondary;
            if (Ui.LabelOf(rounds[i]) is { } label) label.color = on ? UiTheme.textOnAccent : UiTheme.text;
        }
        if (round?.RoundId == chosen.RoundId) return;
        round = chosen;
        // A game of another version keeps saying so, whatever the round.
        if (!versionDiffers)
        {
            if (handedIn.TryGetValue(chosen.RoundId, out var status)) SayPlayed(chosen, status);
            else if (service.RoundPlayedAlready is not null)
            {
                // Away from a round played: the line goes back to what it said.
                service.RoundPlayedAlready = null;
                Say($"Connected to {Client!.Where}. Pick a round and start your match.", UiTheme.good);
            }
        }
        boards = null;
        ShowBoard();
        if (Client is { } client) loadingBoards = BoardsAsync(client, chosen);
    }

    /// <summary>A board tab: the round's board, the day's, or the one of all time (each of the chosen round's tier).</summary>
    public void ChooseTab(int index)
    {
        tab = Math.Clamp(index, 0, tabs.Length - 1);
        for (int i = 0; i < tabs.Length; i++)
        {
            bool on = i == tab;
            tabs[i].colors = on ? ColorBlock.Accent : ColorBlock.Secondary;
            if (Ui.LabelOf(tabs[i]) is { } label) label.color = on ? UiTheme.textOnAccent : UiTheme.text;
        }
        ShowBoard();
    }

    void ShowBoard()
    {
        var board = BoardsShown ? boards!.Each[tab] : null;
        if (board is null)
        {
            foreach (var line in lines) line.Show(null, false);
            me.Show(null, false);
            noScores.gameObject.SetActive(false);
            boardTitle.text = round is null ? "" : "Reading the board…";
            rank.text = "–";
            return;
        }
        string players = board.Players == 1 ? "1 player" : string.Create(CultureInfo.InvariantCulture, $"{board.Players} players");
        boardTitle.text = $"{Capital(board.Board)} · {players}";
        string? mine = Client?.Account.PlayerId;
        bool meInTop = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var r = i < board.Top.Count ? board.Top[i] : null;
            bool isMe = r is not null && r.PlayerId == mine;
            meInTop |= isMe;
            lines[i].Show(r, isMe);
        }
        me.Show(meInTop ? null : board.Me, true);
        noScores.gameObject.SetActive(board.Top.Count == 0);
        rank.text = board.Me is { } m ? string.Create(CultureInfo.InvariantCulture, $"{m.Rank} of {board.Players}") : "–";
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Save name (or Enter in the field): the league takes it or says why not.</summary>
    public void SaveName()
    {
        if (naming is not null) return;
        if (Client is not { } client)
        {
            nameMessage.text = "There is no league to tell.";
            nameMessage.color = UiTheme.danger;
            return;
        }
        nameMessage.text = "Saving…";
        nameMessage.color = UiTheme.textDim;
        naming = client.SetNameAsync(nameField.value);
    }

    void OnNamed(Task<PlayerInfo> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            var shown = done.Result.Name ?? "";
            Menu.PlayerIdentity.LeagueNamed(shown);
            if (!nameField.focused) nameField.value = shown;
            nameMessage.text = $"Saved: the boards show you as {shown}.";
            nameMessage.color = UiTheme.good;
            if (round is { } r && Client is { } client)
            {
                boards = null;
                loadingBoards = BoardsAsync(client, r);
            }
            return;
        }
        var e = Failure(done);
        nameMessage.color = UiTheme.danger;
        nameMessage.text = e switch
        {
            { Status: HttpStatusCode.BadRequest } => "That name cannot be used: " + e.Said,
            { Unreachable: true } => "League unreachable: " + e.Message,
            { } other => "The name was not saved: " + other.Said,
            null => "The name was not saved: " + Problem(done),
        };
    }

    /// <summary>Start match: enters the chosen round; the match begins once the league gives the entry.</summary>
    public void StartPressed()
    {
        if (round is not { } r || entering is not null || entered || versionDiffers || Client is not { } client) return;
        if (handedIn.TryGetValue(r.RoundId, out var status))
        {
            SayPlayed(r, status);
            return;
        }
        Say(string.Create(CultureInfo.InvariantCulture, $"Entering round {r.RoundId} (tier {r.Tier})…"), UiTheme.textDim);
        entering = client.EnterAsync(r.RoundId);
        Refresh();
    }

    void OnEntered(Task<EntryInfo> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            var entry = done.Result;
            if (entry.GameVersion != BuildVersion.Current)
            {
                versionDiffers = true;
                Say(LeagueVersion.Mismatch(entry.GameVersion) + ".", UiTheme.danger);
                Refresh();
                return;
            }
            // The league takes one match an entry: one handed in already (there, or waiting here to go) is the one.
            var waiting = service.Submissions().FirstOrDefault(s => s.Entry == entry.EntryId && s.Round == entry.RoundId && s.State != LeagueState.Refused);
            if (entry.SubmissionId is not null || waiting is not null)
            {
                string? status = entry.SubmissionStatus ?? StatusOf(waiting!.State);
                handedIn[entry.RoundId] = status;
                if (round?.RoundId == entry.RoundId) SayPlayed(round, status);
                else Say(PlayedText(entry.RoundId, status), UiTheme.warn);
                Refresh();
                return;
            }
            entered = true;
            service.RoundPlayedAlready = null;
            service.BeginLeagueMatch(controller, entry);
            return;
        }
        var e = Failure(done);
        if (e is { Status: HttpStatusCode.Conflict or HttpStatusCode.NotFound })
        {
            Say("That round has closed; here are the rounds open now.", UiTheme.warn);
            lobby = null;
            round = null;
            loading = Client is { } client ? LoadAsync(client) : null;
        }
        else if (e is null || e.Unreachable || e.Transient) Unreachable(Problem(done));
        else Say("The league did not let you in: " + e.Said, UiTheme.danger);
        Refresh();
    }

    void Unreachable(string what)
    {
        Say($"League unreachable: {what}. Practice still works from the menu, and league scores waiting here are handed in once it answers.", UiTheme.danger);
        retry.gameObject.SetActive(true);
        Refresh();
    }

    void Refresh() => start.interactable = round is not null && lobby is not null && entering is null && !entered && !versionDiffers
        && !handedIn.ContainsKey(round.RoundId);

    /// <summary>What the league has of a match as its status says it (pending while it is still on its way).</summary>
    static string? StatusOf(LeagueState state) => state switch
    {
        LeagueState.Verified => SubmissionStatus.Verified,
        LeagueState.Rejected => SubmissionStatus.Rejected,
        LeagueState.Checking => SubmissionStatus.Pending,
        _ => null,
    };

    void SayPlayed(RoundInfo r, string? status)
    {
        service.RoundPlayedAlready = r.RoundId;
        Say(PlayedText(r.RoundId, status), UiTheme.warn);
    }

    /// <summary>Why a round handed in is not started again, in the player's words.</summary>
    internal static string PlayedText(long roundId, string? status)
    {
        string played = string.Create(CultureInfo.InvariantCulture, $"You have played round {roundId} today: ");
        return played + status switch
        {
            SubmissionStatus.Verified => "your verified score there is the one that counts. Pick another round, or come back tomorrow.",
            SubmissionStatus.Rejected => "the league did not count that match, and each round is played once. Pick another round, or come back tomorrow.",
            SubmissionStatus.Pending => "the league is checking that match, and it is the one that counts. Pick another round, or come back tomorrow.",
            _ => "that match waits on this computer to be handed in, and it is the one that counts. Pick another round, or come back tomorrow.",
        };
    }

    void Say(string text, Color color)
    {
        service.ScreenLine = text;
        status.text = text;
        status.color = color;
    }

    static LeagueException? Failure(Task t) => t.Exception?.InnerException as LeagueException;

    static string Problem(Task t) => t.Exception?.InnerException switch
    {
        LeagueException e => e.Message,
        { } other => other.Message,
        null => "the call was cancelled",
    };
}
