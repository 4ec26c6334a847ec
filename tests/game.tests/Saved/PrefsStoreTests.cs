/// <summary>
/// Pins down how PrefsStore lays out bools, longs and int arrays over a preferences store that
/// holds only simple rows. Most tests write through one side and read through the other: PrefsStore
/// against the raw in-memory store that the constructor installs in the engine. That way a change
/// of stored format fails even when PrefsStore still reads back its own writes. The constructor
/// must run before any PrefsStore call, and xUnit gives each test case its own instance and so an
/// empty store.
/// </summary>
public class PrefsStoreTests : IDisposable
{
    readonly MemoryPreferences store = new();

    public PrefsStoreTests()
    {
        Engine.Reset().Preferences = store;
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Each row's default is the opposite of the expected result, so falling back to the default
    /// cannot pass for reading the stored int.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void A_bool_is_true_only_when_the_stored_int_is_1(int stored, bool defaultValue, bool expected)
    {
        store.SetInt("flag", stored);
        Assert.Equal(expected, PrefsStore.GetBool("flag", defaultValue));
    }

    [Fact]
    public void A_bool_is_written_as_1_or_0_and_a_missing_one_reads_as_its_default()
    {
        Assert.True(PrefsStore.GetBool("missing", true));
        Assert.False(PrefsStore.GetBool("missing", false));
        Assert.True(PrefsStore.SetBool("a", true));
        PrefsStore.SetBool("b", false);
        // The fallback 7 is neither 1 nor 0, so a row that was never written would show up here.
        Assert.Equal(1, store.GetInt("a", 7));
        Assert.Equal(0, store.GetInt("b", 7));
    }

    /// <summary>
    /// The low half must be widened without its sign on reading: 0xFFFFFFFF is stored as low -1 and
    /// high 0, and a sign-extended -1 would turn the whole value into -1.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1, -1)]
    [InlineData(0x1_0000_0000L, 0, 1)]
    [InlineData(0xFFFF_FFFFL, -1, 0)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(638500000000000000L, -115982336, 0x08DC_685D)]
    public void A_long_is_two_signed_halves_and_reads_back(long value, int low, int high)
    {
        PrefsStore.SetLong("stamp", value);
        Assert.Equal(low, store.GetInt("stamp_lowBits"));
        Assert.Equal(high, store.GetInt("stamp_highBits"));
        Assert.Equal(value, PrefsStore.GetLong("stamp"));
    }

    [Fact]
    public void A_missing_long_reads_its_default_half_by_half()
    {
        Assert.Equal(long.MinValue, PrefsStore.GetLong("none", long.MinValue));
        store.SetInt("half_lowBits", 5);
        // Only the low half is stored, so 5 comes from the store and the high half, 7, from the
        // default.
        Assert.Equal((7L << 32) | 5, PrefsStore.GetLong("half", 7L << 32));
    }

    [Fact]
    public void An_int_array_is_the_base64_of_a_kind_byte_and_little_endian_ints()
    {
        PrefsStore.SetIntArray("arr", new[] { 1, -2, 0x01020304 });
        var bytes = Convert.FromBase64String(store.GetString("arr"));
        // Thirteen bytes: the kind byte 1, then four per int with the lowest first, so -2 becomes
        // FE FF FF FF.
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF, 4, 3, 2, 1 }, bytes);
        Assert.Equal(new[] { 1, -2, 0x01020304 }, PrefsStore.GetIntArray("arr"));
    }

    [Fact]
    public void An_empty_array_is_the_single_kind_byte_and_a_missing_one_reads_empty()
    {
        PrefsStore.SetIntArray("empty", Array.Empty<int>());
        Assert.Equal("AQ==", store.GetString("empty"));
        Assert.Empty(PrefsStore.GetIntArray("empty"));
        Assert.Empty(PrefsStore.GetIntArray("absent"));
    }

    [Theory]
    [InlineData("AQAA", "Corrupt preference file for arr")]          // 3 bytes: a torn element
    [InlineData("not base64!", "Corrupt preference file for arr")]
    [InlineData("", "Corrupt preference file for arr")]              // no kind byte at all
    [InlineData("AgEAAAA=", "arr is not a Int32 array")]             // kind 2
    public void An_unreadable_array_logs_reads_empty_and_stays_stored(string text, string error)
    {
        store.SetString("arr", text);
        using var log = Log.Capture();
        LogGuard.Expect(error);
        Assert.Empty(PrefsStore.GetIntArray("arr"));
        Assert.Contains(error, log.Texts(LogLevel.Error));
        // A failed read leaves the row as it was, neither cleared nor overwritten.
        Assert.Equal(text, store.GetString("arr"));
    }

    // (the text of an array row saved under another type) -> what reads back, with no error of its own
    [Theory]
    [InlineData("AQcAAAA=", new[] { 7 })]
    [InlineData("five", new int[0])]
    public void An_array_row_of_another_type_is_read_from_its_text_when_that_is_an_array(string text, int[] expected)
    {
        store.PutUnreadableRow("arr", text);
        using var log = Log.Capture();
        Assert.Equal(expected, PrefsStore.GetIntArray("arr"));
        Assert.Empty(log.Texts(LogLevel.Error));
    }
}
