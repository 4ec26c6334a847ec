/*
 * Runs the same rules against the in-memory and the SQLite store through IPreferences, so that
 * tests using the first say something about the second. The theories take a store name, which Open
 * turns into a new store; the SQLite one lives in the test's temporary directory. The last test is
 * about the memory store alone, where Clone stands in for a restart.
 */
namespace Lifebubble.Platform.Tests.Storage;

// The same rules hold for the in-memory store the game tests use and the real file store.
public sealed class PreferencesKindsTests : IDisposable
{
    readonly TempDirectory dir = new();

    IPreferences Open(string store) => store == "memory" ? new MemoryPreferences() : new SqlitePreferences(dir.Path);

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void MissingKeysGiveTheDefaults(string store)
    {
        using var prefs = Open(store);
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(5, prefs.GetInt("missing", 5));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal(2.5f, prefs.GetFloat("missing", 2.5f));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.Equal("d", prefs.GetString("missing", "d"));
        // Reading with a default must not create the key.
        Assert.False(prefs.HasKey("missing"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void EachKeyHoldsOneKindAndOtherKindsReadAsDefault(string store)
    {
        using var prefs = Open(store);

        prefs.SetInt("a", 3);
        Assert.True(prefs.HasKey("a"));
        Assert.Equal(3, prefs.GetInt("a", 9));
        // The kinds are not converted into each other: the stored 3 does not read as 3.0, and the
        // caller gets its own default.
        Assert.Equal(7f, prefs.GetFloat("a", 7f));
        Assert.Equal("d", prefs.GetString("a", "d"));

        // Writing another kind replaces the value under the key, so the int is no longer readable
        // there.
        prefs.SetFloat("a", 1.5f);
        Assert.Equal(9, prefs.GetInt("a", 9));
        Assert.Equal(1.5f, prefs.GetFloat("a", 7f));

        prefs.SetString("a", "text");
        Assert.Equal(9, prefs.GetInt("a", 9));
        Assert.Equal(7f, prefs.GetFloat("a", 7f));
        Assert.Equal("text", prefs.GetString("a"));

        prefs.SetInt("a", 4);
        Assert.Equal("d", prefs.GetString("a", "d"));
        Assert.Equal(4, prefs.GetInt("a"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void DeleteRemovesAnyKindAndDeleteAllEmptiesTheStore(string store)
    {
        using var prefs = Open(store);
        prefs.SetInt("i", 1);
        prefs.SetFloat("f", 1f);
        prefs.SetString("s", "x");

        prefs.DeleteKey("f");
        // Deleting a key that does not exist is allowed and does nothing.
        prefs.DeleteKey("never-there");
        Assert.False(prefs.HasKey("f"));
        Assert.Equal(-1f, prefs.GetFloat("f", -1f));
        Assert.True(prefs.HasKey("i"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("i"));
        Assert.False(prefs.HasKey("s"));

        // The store stays usable after being emptied.
        prefs.SetInt("i", 2);
        Assert.Equal(2, prefs.GetInt("i"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void NullKeysAreIgnoredAndNullStringsStoredEmpty(string store)
    {
        using var prefs = Open(store);
        // A null key is logged as an error, so the test has to declare it. The reads with a null
        // key further down are not declared and must stay silent.
        LogGuard.Expect("Preferences: SetInt with a null key ignored.");
        prefs.SetInt(null!, 1);
        prefs.SetString("s", null!);
        // The commit comes before the reads, so the ignored key and the empty text must also get
        // through a write.
        prefs.Commit();

        Assert.False(prefs.HasKey(null!));
        Assert.Equal(5, prefs.GetInt(null!, 5));
        Assert.True(prefs.HasKey("s"));
        Assert.Equal("", prefs.GetString("s", "d"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void TextWrittenFromACharBufferIsCopiedAndReadsBackAsThatString(string store)
    {
        using var prefs = Open(store);
        var buffer = "{\"wood\":12}".ToCharArray();
        prefs.SetString("bag", buffer);
        // The caller's buffer is its own again at once.
        buffer[9] = '9';
        // Index 9 is the 2 of 12, so a store that shared the buffer would read 19 here.
        Assert.Equal("{\"wood\":12}", prefs.GetString("bag"));

        // The same key written again from the buffer, longer, shorter, then empty; the string read in between stays.
        string first = prefs.GetString("bag");
        prefs.SetString("bag", "{\"wood\":12,\"berry\":3}".AsSpan());
        // A string handed out earlier must not change when the store takes new text for the key.
        Assert.Equal("{\"wood\":12}", first);
        Assert.Equal("{\"wood\":12,\"berry\":3}", prefs.GetString("bag"));
        prefs.SetString("bag", "{}".AsSpan());
        // No tail of the longer text may remain after a shorter one.
        Assert.Equal("{}", prefs.GetString("bag"));
        prefs.SetString("empty", ReadOnlySpan<char>.Empty);
        // Empty text is a stored value, not a missing key, so the default below is not used.
        Assert.True(prefs.HasKey("empty"));
        Assert.Equal("", prefs.GetString("empty", "d"));

        // A key of another kind is kept aside first, as with a string.
        prefs.SetInt("count", 4);
        prefs.SetString("count", "four".AsSpan());
        Assert.Equal("four", prefs.GetString("count"));
        // The int that was replaced is found as text under the key plus the suffix.
        Assert.Equal("4", prefs.GetString("count" + PreferenceAside.Suffix));
        prefs.Commit();
    }

    [Fact]
    public void MemoryCloneIsTheSameStoreAfterARestart()
    {
        var first = new MemoryPreferences();
        first.SetInt("i", 1);
        first.SetString("s", "x");
        first.Commit();
        Assert.Equal(1, first.CommitCount);

        // Written after the commit, yet the clone has it: Clone copies the current values, not
        // only the committed ones.
        first.SetString("t", "kept".AsSpan());
        var second = first.Clone();
        // Later writes to the first store must not reach the clone, neither the int nor the text
        // given as a span.
        first.SetInt("i", 2);
        first.SetString("t", "changed".AsSpan());

        Assert.Equal(1, second.GetInt("i"));
        Assert.Equal("x", second.GetString("s"));
        Assert.Equal("kept", second.GetString("t"));
        // The clone counts its own commits, starting at zero.
        Assert.Equal(0, second.CommitCount);
    }
}
