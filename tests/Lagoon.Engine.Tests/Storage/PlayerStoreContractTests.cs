/*
 * Runs one set of storage rules against both the in-memory store and the SQLite store, so that
 * game code can use either through IPlayerStore. Each theory names its store by a string; Create
 * turns that into an instance, and Reopen stands between writing and reading so that SQLite values
 * have to come back from the file. Tests must carry on with the store Reopen returns, because the
 * SQLite one they passed in is disposed by then. All SQLite stores of one case share a single file
 * in the temporary folder.
 */
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Storage;

/// <summary>The typing rules every player store must share, run against each implementation.</summary>
public sealed class PlayerStoreContractTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<IDisposable> opened = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    IPlayerStore Create(string kind)
    {
        // The memory store is not added to the opened list, as only the SQLite store holds a file
        // that must be closed before the folder goes.
        if (kind == "memory") return new MemoryPlayerStore();
        var store = new SqlitePlayerStore(folder.File("player.db"), new RecordingLogHandler());
        opened.Add(store);
        return store;
    }

    /// <summary>The same store as the file would give it back: for the file store, closed and reopened.</summary>
    IPlayerStore Reopen(string kind, IPlayerStore store)
    {
        // Memory has no file to come back from, so the same instance goes on; a new one would be
        // empty and fail each check.
        if (kind == "memory") return store;
        ((IDisposable)store).Dispose();
        return Create(kind);
    }

    public void Dispose()
    {
        // Stores go first, since an open database file can block deletion of the folder on
        // Windows. A store that Reopen already closed is in the list as well and is disposed a
        // second time here, so Dispose has to bear repetition.
        foreach (var d in opened) d.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The same key is written as int, float and string in turn. After each write the other two
    /// getters must hand back the caller's default instead of converting: the string "7" read as an
    /// int gives -1, not 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_reads_only_as_the_type_last_written(string kind)
    {
        var store = Create(kind);
        store.SetInt("k", 42);
        store = Reopen(kind, store);
        Assert.Equal(42, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetFloat("k", 2.5f);
        store = Reopen(kind, store);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetString("k", "7");
        store = Reopen(kind, store);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("7", store.GetString("k", "none"));

        // With no default given, the getters fall back to 0, 0f and "", so only HasKey can tell a
        // missing key from a stored zero.
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.False(store.HasKey("missing"));
        Assert.True(store.HasKey("k"));
    }

    /// <summary>
    /// These are values that a detour through text or a plain column can spoil: SQLite, for one,
    /// turns a bound NaN into NULL, and float.Epsilon is the smallest value above zero.
    /// </summary>
    public static TheoryData<string, float> Floats => new()
    {
        { "memory", 0.1f }, { "sqlite", 0.1f },
        { "memory", -0f }, { "sqlite", -0f },
        { "memory", float.Epsilon }, { "sqlite", float.Epsilon },
        { "memory", float.MaxValue }, { "sqlite", float.MaxValue },
        { "memory", float.NegativeInfinity }, { "sqlite", float.NegativeInfinity },
        { "memory", float.NaN }, { "sqlite", float.NaN },
        { "memory", 16777217f / 3f }, { "sqlite", 16777217f / 3f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(string kind, float value)
    {
        var store = Create(kind);
        store.SetFloat("f", value);
        store = Reopen(kind, store);
        // Bits are compared because -0f == 0f would hide a lost sign. The default 1f is not among
        // the cases, so a value that was never stored cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f", 1f)));
    }

    public static TheoryData<string, int> Ints => new()
    {
        { "memory", int.MinValue }, { "sqlite", int.MinValue },
        { "memory", int.MaxValue }, { "sqlite", int.MaxValue },
        { "memory", 0 }, { "sqlite", 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_keep_their_full_range(string kind, int value)
    {
        var store = Create(kind);
        store.SetInt("i", value);
        store = Reopen(kind, store);
        // The default 1 differs from each case, which lets the row for 0 prove that a zero was
        // really stored.
        Assert.Equal(value, store.GetInt("i", 1));
    }

    // Theory data goes through serialisation, which cannot carry an unpaired surrogate: named cases instead.
    static readonly Dictionary<string, string> Unpaired = new()
    {
        ["name cut after a high surrogate"] = "Ana\uD83C",
        ["stray low surrogate"] = "lone\uDC00",
    };

    /// <summary>
    /// Text that is not one of the named cases is returned unchanged, so ordinary rows can go
    /// through here as well.
    /// </summary>
    static string Unescape(string s) => Unpaired.TryGetValue(s, out var v) ? v : s;

    public static TheoryData<string, string, string> Strings => new()
    {
        { "memory", "", "" }, { "sqlite", "", "" },
        { "memory", "a\0b", "a\0b" }, { "sqlite", "a\0b", "a\0b" },
        { "memory", "vague \U0001F30A écume", "vague \U0001F30A écume" }, { "sqlite", "vague \U0001F30A écume", "vague \U0001F30A écume" },
        // A name cut in the middle of an emoji: both stores hold what UTF-8 can keep.
        { "memory", "name cut after a high surrogate", "Ana\uFFFD" }, { "sqlite", "name cut after a high surrogate", "Ana\uFFFD" },
        { "memory", "'); DELETE FROM player_values; --", "'); DELETE FROM player_values; --" },
        { "sqlite", "'); DELETE FROM player_values; --", "'); DELETE FROM player_values; --" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_come_back_as_written(string kind, string value, string expected)
    {
        var store = Create(kind);
        store.SetString("s", Unescape(value));
        store.SetInt("other", 1);
        Assert.Equal(expected, store.GetString("s", "default"));
        store = Reopen(kind, store);
        Assert.Equal(expected, store.GetString("s", "default"));
        Assert.Equal(1, store.GetInt("other"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_are_data_never_sql(string kind)
    {
        // Quotes, parameter marks and an embedded NUL must all stay part of the key. "k\0z" gets 4
        // and "k" gets 6; if keys were cut at the NUL, the later write would replace the first and
        // the read would give 6.
        string[] keys = ["a'b", "x\"; DROP TABLE player_values; --", "$key", "?", "k\0z", "Ünïcödé/ключ", "k"];
        var store = Create(kind);
        for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i);
        store = Reopen(kind, store);
        for (var i = 0; i < keys.Length; i++) Assert.Equal(i, store.GetInt(keys[i], -1));
        // Keys are case-sensitive: "k" was written, "K" was not.
        Assert.False(store.HasKey("K"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteKey_and_DeleteAll_remove_for_good(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        // Deleting a key that does not exist is no error.
        store.DeleteKey("never-set");
        store = Reopen(kind, store);
        Assert.True(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(0f, store.GetFloat("b"));

        store.DeleteAll();
        store = Reopen(kind, store);
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("c"));

        // A write after DeleteAll proves that the store was emptied but still works, also after a
        // reopen.
        store.SetString("a", "after");
        store = Reopen(kind, store);
        Assert.Equal("after", store.GetString("a"));
    }

    public static TheoryData<string, string?> BadKeys => new()
    {
        { "memory", "" }, { "sqlite", "" },
        { "memory", null }, { "sqlite", null },
        { "memory", "stray low surrogate" }, { "sqlite", "stray low surrogate" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Bad_keys_are_refused_and_store_nothing(string kind, string? key)
    {
        key = key is null ? null : Unescape(key);
        var store = Create(kind);
        // ThrowsAny also accepts derived types, so null may raise ArgumentNullException while the
        // empty and the malformed key raise another ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => store.SetInt(key!, 1));
        Assert.ThrowsAny<ArgumentException>(() => store.SetFloat(key!, 1f));
        Assert.ThrowsAny<ArgumentException>(() => store.SetString(key!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        store = Reopen(kind, store);
        Assert.False(store.HasKey("k"));
        // Asking about an empty or malformed key answers false instead of throwing, unlike writing
        // one; null is left out of that check.
        if (key is not null) Assert.False(store.HasKey(key));
    }
}
