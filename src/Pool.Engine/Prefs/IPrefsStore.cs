namespace Pool.Engine;

/// <summary>
/// A typed key-value store for player preferences (settings, high scores). Each key holds one value of one
/// type; reading a key with another type than it was stored with returns the default. Keys are case-sensitive.
/// Implementations are thread-safe. Every write is final when the call returns (the SQLite store commits it
/// durably), so there is no separate save step. Two games may share one store's file: a plain write is last
/// writer wins; a read-then-write that must not lose the other game's value goes through <see cref="Update"/>.
/// </summary>
public interface IPrefsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="change"/> as one atomic read-then-write: it reads and writes through the store it is
    /// given, which holds the latest stored values (another game's writes included), and nothing else writes
    /// in between. Used to merge values such as a best score. Keep it short and free of other work: it may be
    /// run again on the session's values if the file cannot be written.
    /// </summary>
    void Update(Action<IPrefsStore> change);
}
