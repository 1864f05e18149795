namespace Pool.Engine;

/// <summary>
/// The values an <see cref="IPrefsStore.Update"/> works on: reads and writes go straight to one table, which the
/// store has locked (and, for the file store, just read from the file). Valid only during that call.
/// </summary>
internal sealed class PrefTableView(PrefTable table) : IPrefsStore
{
    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public bool HasKey(string key) => table.Has(key);

    public void SetInt(string key, int value) => table.Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => table.Set(key, PrefValue.OfFloat(value));
    public void SetString(string key, string value) => table.Set(key, PrefValue.OfString(PrefTable.CheckValue(value)));
    public void DeleteKey(string key) => table.Remove(key);
    public void DeleteAll() => table.Clear();

    public void Update(Action<IPrefsStore> change) => change(this);

    public void Dispose() { }
}
