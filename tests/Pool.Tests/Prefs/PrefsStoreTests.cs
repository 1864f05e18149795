using Pool.Engine;

namespace Pool.Tests.Prefs;

/// <summary>The typed key-value semantics, the same for both stores.</summary>
public sealed class PrefsStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly LogCapture log = new();

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    IPrefsStore Make(string kind) => kind == "memory" ? new MemoryPrefsStore() : SqlitePrefsStore.Open(dir.File("prefs.db"));

    [Theory, MemberData(nameof(Stores))]
    public void Missing_keys_read_as_the_default(string kind)
    {
        using var s = Make(kind);
        Assert.Equal(0, s.GetInt("nope"));
        Assert.Equal(7, s.GetInt("nope", 7));
        Assert.Equal(0f, s.GetFloat("nope"));
        Assert.Equal(2.5f, s.GetFloat("nope", 2.5f));
        Assert.Equal("", s.GetString("nope"));
        Assert.Equal("d", s.GetString("nope", "d"));
        Assert.False(s.HasKey("nope"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Values_read_back_with_their_type(string kind)
    {
        using var s = Make(kind);
        s.SetInt("best", 1234);
        s.SetFloat("volume", 0.75f);
        s.SetString("name", "Cue Ball Carl");
        Assert.Equal(1234, s.GetInt("best"));
        Assert.Equal(0.75f, s.GetFloat("volume"));
        Assert.Equal("Cue Ball Carl", s.GetString("name"));
        Assert.True(s.HasKey("best") && s.HasKey("volume") && s.HasKey("name"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Reading_with_another_type_returns_the_default(string kind)
    {
        using var s = Make(kind);
        s.SetInt("k", 5);
        Assert.Equal("dflt", s.GetString("k", "dflt"));
        Assert.Equal(1.5f, s.GetFloat("k", 1.5f));
        Assert.Equal(5, s.GetInt("k"));
        Assert.True(s.HasKey("k"));

        s.SetString("k", "5"); // a new type replaces the old
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("5", s.GetString("k"));

        s.SetFloat("k", 5f);
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("x", s.GetString("k", "x"));
        Assert.Equal(5f, s.GetFloat("k"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void DeleteKey_and_DeleteAll(string kind)
    {
        using var s = Make(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetString("c", "three");
        s.DeleteKey("a");
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(9, s.GetInt("a", 9));
        Assert.True(s.HasKey("b"));
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        s.SetInt("a", 4); // usable after DeleteAll
        Assert.Equal(4, s.GetInt("a"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Keys_are_case_sensitive_and_any_text(string kind)
    {
        using var s = Make(kind);
        s.SetInt("Key", 1);
        s.SetInt("key", 2);
        s.SetInt("", 3);
        s.SetInt("ключ 🎱 '; DROP TABLE prefs; --", 4);
        Assert.Equal(1, s.GetInt("Key"));
        Assert.Equal(2, s.GetInt("key"));
        Assert.Equal(3, s.GetInt(""));
        Assert.Equal(4, s.GetInt("ключ 🎱 '; DROP TABLE prefs; --"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Null_key_or_value_is_refused(string kind)
    {
        using var s = Make(kind);
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => s.SetString("k", null!));
        Assert.False(s.HasKey("k"));
    }
}
