namespace Pool.Engine;

/// <summary>
/// The game's preferences, over the current store (<see cref="Store"/>). The host opens the file store at
/// start-up (<c>PlayerPrefs.Use(SqlitePrefsStore.Open(DataPaths.PrefsFile(folder)))</c>); until then, and in
/// tests, it is a <see cref="MemoryPrefsStore"/>. <see cref="Runtime.Reset"/> does not touch it.
/// </summary>
public static class PlayerPrefs
{
    static IPrefsStore current = new MemoryPrefsStore();

    static IPrefsStore store => Volatile.Read(ref current);

    /// <summary>The store every call goes to.</summary>
    public static IPrefsStore Store => store;

    /// <summary>Makes <paramref name="newStore"/> the current store and returns the previous one. Disposes nothing.</summary>
    public static IPrefsStore Use(IPrefsStore newStore)
    {
        ArgumentNullException.ThrowIfNull(newStore);
        return Interlocked.Exchange(ref current, newStore);
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();

    /// <summary>One atomic read-then-write on the current store (see <see cref="IPrefsStore.Update"/>).</summary>
    public static void Update(Action<IPrefsStore> change) => store.Update(change);

    /// <summary>Nothing to do: every write is already durable when it returns. Kept for callers that save explicitly.</summary>
    public static void Save() { }
}
