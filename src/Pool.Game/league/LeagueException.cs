using System.Net;

namespace Pool.Game.League;

/// <summary>
/// A league call that did not give its answer: the league could not be reached (<see cref="Unreachable"/>, no
/// status), or it answered with an error status and its problem body (<see cref="Title"/>, <see cref="Detail"/>,
/// the validation <see cref="Errors"/>). <see cref="Tried"/> names the call ("GET http://…/v1/rounds"). The
/// message is fit to show a player; it never holds the token.
/// </summary>
public sealed class LeagueException : Exception
{
    public LeagueException(string tried, string message, HttpStatusCode? status = null, string? title = null, string? detail = null,
        IReadOnlyDictionary<string, string[]>? errors = null, Exception? inner = null)
        : base(message, inner)
    {
        Tried = tried;
        Status = status;
        Title = title;
        Detail = detail;
        Errors = errors ?? new Dictionary<string, string[]>();
    }

    public string Tried { get; }
    public HttpStatusCode? Status { get; }
    public string? Title { get; }
    public string? Detail { get; }
    public IReadOnlyDictionary<string, string[]> Errors { get; }

    /// <summary>No answer at all: refused, timed out, no such host, or the league the game hosts could not start.</summary>
    public bool Unreachable => Status is null;

    /// <summary>Worth trying again later: no answer, or the league's own trouble (5xx, 408, 429).</summary>
    public bool Transient => Status is null or HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)Status >= 500;

    /// <summary>What the league said, for a player: the problem's detail, else its validation messages, else its title.</summary>
    public string Said
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Detail)) return Detail!;
            var messages = Errors.SelectMany(e => e.Value).Where(m => !string.IsNullOrWhiteSpace(m)).ToArray();
            if (messages.Length > 0) return string.Join(" ", messages);
            return !string.IsNullOrWhiteSpace(Title) ? Title! : Message;
        }
    }
}
