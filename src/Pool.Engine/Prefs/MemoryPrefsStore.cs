namespace Pool.Engine;

/// <summary>Preferences held in memory only: the default store, for tests, and the fallback when no file can be used.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly object gate = new();
    readonly PrefTable table = new();

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0) { lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { lock (gate) return table.GetString(key, defaultValue); }
    public bool HasKey(string key) { lock (gate) return table.Has(key); }

    public void SetInt(string key, int value) { lock (gate) table.Set(key, PrefValue.OfInt(value)); }
    public void SetFloat(string key, float value) { lock (gate) table.Set(key, PrefValue.OfFloat(value)); }
    public void SetString(string key, string value) { lock (gate) table.Set(key, PrefValue.OfString(PrefTable.CheckValue(value))); }
    public void DeleteKey(string key) { lock (gate) table.Remove(key); }
    public void DeleteAll() { lock (gate) table.Clear(); }

    public void Update(Action<IPrefsStore> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (gate) change(new PrefTableView(table));
    }

    public void Dispose() { }
}
