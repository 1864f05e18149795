namespace Pool.Engine;

internal enum PrefKind : byte { Int = 0, Float = 1, String = 2 }

/// <summary>One stored preference: its type and value.</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    PrefValue(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

    public static PrefValue OfInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue OfString(string v) => new(PrefKind.String, 0, 0, v);

    /// <summary>Same type and the same bits (NaN equals NaN, 0 differs from -0).</summary>
    public bool Equals(PrefValue o) => Kind == o.Kind && Kind switch
    {
        PrefKind.Int => Int == o.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
        _ => string.Equals(String, o.String, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is PrefValue o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
}

/// <summary>The in-memory table both stores keep: typed reads over a dictionary. Callers hold the lock.</summary>
internal sealed class PrefTable
{
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;
    public IEnumerable<KeyValuePair<string, PrefValue>> Entries => values;

    public int GetInt(string key, int d) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Int ? v.Int : d;

    public float GetFloat(string key, float d) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Float ? v.Float : d;

    public string GetString(string key, string d) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.String ? v.String! : d;

    public bool Has(string key) => values.ContainsKey(Check(key));

    /// <summary>Sets the value; false if the key already held exactly this value (nothing to write).</summary>
    public bool Set(string key, PrefValue value)
    {
        Check(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return false;
        values[key] = value;
        return true;
    }

    public bool Remove(string key) => values.Remove(Check(key));
    public void Clear() => values.Clear();

    public PrefTable Copy()
    {
        var copy = new PrefTable();
        foreach (var (k, v) in values) copy.values[k] = v;
        return copy;
    }

    /// <summary>What turns this table into <paramref name="other"/>: each key set to its new value, or null to delete it.</summary>
    public List<(string key, PrefValue? value)> ChangesTo(PrefTable other)
    {
        var changes = new List<(string, PrefValue?)>();
        foreach (var (k, v) in other.values)
            if (!values.TryGetValue(k, out var old) || !old.Equals(v)) changes.Add((k, v));
        foreach (var k in values.Keys)
            if (!other.values.ContainsKey(k)) changes.Add((k, null));
        return changes;
    }

    public static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
    public static string CheckValue(string value) => value ?? throw new ArgumentNullException(nameof(value));
}
