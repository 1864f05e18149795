using Pool.Engine;

namespace Pool.Tests.Prefs;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly IPrefsStore original = PlayerPrefs.Store;

    public void Dispose()
    {
        PlayerPrefs.Use(original);
        Runtime.Reset();
    }

    [Fact]
    public void The_facade_forwards_to_the_current_store()
    {
        var store = new MemoryPrefsStore();
        var previous = PlayerPrefs.Use(store);
        Assert.Same(original, previous);
        Assert.Same(store, PlayerPrefs.Store);

        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetFloat("f", 0.5f);
        PlayerPrefs.SetString("s", "hi");
        PlayerPrefs.Save();
        Assert.Equal(3, store.GetInt("i"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("hi", PlayerPrefs.GetString("s"));
        Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
        Assert.True(PlayerPrefs.HasKey("s"));
        PlayerPrefs.DeleteKey("s");
        Assert.False(store.HasKey("s"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("i"));
        Assert.Equal(7, PlayerPrefs.GetInt("i", 7));
    }

    [Fact]
    public void Use_disposes_nothing_and_refuses_null()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var sqlite = SqlitePrefsStore.Open(dir.File("prefs.db"));
        PlayerPrefs.Use(sqlite);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Use(new MemoryPrefsStore());
        sqlite.SetInt("b", 2); // still open
        Assert.Empty(log.Warnings);
        sqlite.Dispose();
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.Use(null!));
    }

    [Fact]
    public void Runtime_reset_leaves_the_prefs_alone()
    {
        var store = new MemoryPrefsStore();
        PlayerPrefs.Use(store);
        PlayerPrefs.SetInt("kept", 1);
        Runtime.Reset();
        Assert.Same(store, PlayerPrefs.Store);
        Assert.Equal(1, PlayerPrefs.GetInt("kept"));
    }
}
