namespace Pool.Engine;

/// <summary>
/// A typed key-value store for player preferences (settings, high scores). Each key holds one value of one
/// type; reading a key with another type than it was stored with returns the default. Keys are case-sensitive.
/// Implementations are thread-safe. Every write is final when the call returns (the SQLite store commits it
/// durably), so there is no separate save step.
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
}
