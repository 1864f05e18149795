namespace Pool.Engine;

/// <summary>
/// How log lines about opening a file read: the subject that starts them ("Prefs"), what happens when no
/// file can be used ("using in-memory prefs for this session, changes will not be saved"), and what happens
/// after a bad file was moved aside ("started with empty prefs in a new file"). A file that goes bad while in
/// use may be told apart: <see cref="LaterFallback"/> when no new file can be had, <see cref="LaterFresh"/> when
/// one took its place (both default to the words used at opening).
/// </summary>
internal sealed record SqliteOpenMessages(string Subject, string Fallback, string Fresh, string? LaterFallback = null, string? LaterFresh = null)
{
    public string FallbackInUse => LaterFallback ?? Fallback;
    public string FreshInUse => LaterFresh ?? Fresh;
}
