using Microsoft.Data.Sqlite;

namespace Pool.Engine;

/// <summary>
/// The outcome of one attempt to open a database file: the connection and what was loaded from it, or why
/// not, and whether the file itself is bad (to be moved aside) rather than out of reach for now. A file that
/// may be read but not written is opened read-only (<see cref="ReadOnly"/>).
/// </summary>
internal readonly record struct SqliteOpened<T>(SqliteConnection? Connection, T? Loaded, string JournalMode, bool Unusable, string? Problem, bool ReadOnly = false);
