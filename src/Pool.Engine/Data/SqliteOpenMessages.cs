namespace Pool.Engine;

/// <summary>
/// How log lines about opening a file read: the subject that starts them ("Prefs"), what happens when no
/// file can be used ("using in-memory prefs for this session, changes will not be saved"), and what happens
/// after a bad file was moved aside ("started with empty prefs in a new file").
/// </summary>
internal sealed record SqliteOpenMessages(string Subject, string Fallback, string Fresh);
