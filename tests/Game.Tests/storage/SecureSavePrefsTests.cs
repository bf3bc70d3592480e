/*
 * Pins down how SecureSavePrefs names, encodes, checks and saves values. An integer is stored as
 * two differently encoded copies, "-J" and "-O", and is recalled only if both decode to the same
 * number; otherwise the result is 0. A string has a single plain copy. The tests go through
 * StoreInt and RecallInt, and reach into Store directly to look at the raw copies or to damage
 * them. The last test attaches a file store in place of the one in memory.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class SecureSavePrefsTests : GameTest
{
    /// <summary>
    /// In both the key number and the level index, the digits follow a fixed "1000": index 3
    /// becomes 10003 and index 10 becomes 100010. Saved data is found by these names, so changing
    /// them would orphan existing values.
    /// </summary>
    [Theory]
    [InlineData(PrefsKeys.MAX_LEVEL_NR, -1, "PP_I-10007-J", "PP_I-10007-O")]
    [InlineData(PrefsKeys.LAST_SEND_FUNNEL_STEP, -1, "PP_I-1000110-J", "PP_I-1000110-O")]
    [InlineData(PrefsKeys.SAVE_PREFS_ID, -1, "PP_I-10000-J", "PP_I-10000-O")]
    [InlineData(PrefsKeys.LEVEL_SCORE_EXT, 3, "PP_I-1000100-10003-J", "PP_I-1000100-10003-O")]
    [InlineData(PrefsKeys.LEVEL_SCORE_EXT, 10, "PP_I-1000100-100010-J", "PP_I-1000100-100010-O")]
    [InlineData(PrefsKeys.LEVEL_SCORE, 0, "PP_I-10005-10000-J", "PP_I-10005-10000-O")]
    [InlineData(PrefsKeys.LEVEL_FAIL_COUNT, 14, "PP_I-1000102-100014-J", "PP_I-1000102-100014-O")]
    public void Integers_live_under_two_keys_named_by_number_and_level_index(PrefsKeys key, int index, string keyJ, string keyO)
    {
        // An index of -1 in the data selects the overload without a level index.
        if (index < 0) StoreInt(key, 42); else StoreInt(key, index, 42);

        // Sorting both sides makes this a comparison of the whole key set, so a stray third key
        // would fail it.
        Assert.Equal(new[] { keyJ, keyO }.Order(), Store.IntValues.Keys.Order());
        Assert.Equal(EncodeJ(42), Store.GetInt(keyJ));
        Assert.Equal(EncodeO(42), Store.GetInt(keyO));
    }

    [Fact]
    public void Strings_live_under_one_key_as_they_are()
    {
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "abc 123");
        Assert.Equal("abc 123", Store.GetString("PP_S-10001-X"));
        Assert.Single(Store.StringValues);
        Assert.Equal("abc 123", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
    }

    [Fact]
    public void Two_level_indices_of_one_key_are_independent()
    {
        // Indices 1 and 10 share their first digit, and the percent key uses index 1 again, so a
        // mix-up in the key names would overwrite one of these values.
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 1, 100);
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 10, 200);
        StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 1, 50);
        Assert.Equal(100, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 1));
        Assert.Equal(200, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 10));
        Assert.Equal(50, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 1));
        Assert.Equal(0, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
    }

    // The "-O" copy is the narrower one: 7*V + 413 fits in 32 bits for V in [-306783437, 306783319].
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(15)]
    [InlineData(123_456)]
    [InlineData(-99_999)]
    [InlineData(306_783_319)]
    [InlineData(-306_783_437)]
    public void Values_that_fit_read_back_exactly(int value)
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, value);
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 7, value);
        Assert.Equal(value, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        Assert.Equal(value, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 7));
    }

    /// <summary>
    /// The first two values lie one step outside the range: 7 * 306783320 + 413 = 2147483653, which
    /// is 6 above int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(306_783_320)]
    [InlineData(-306_783_438)]
    [InlineData(715_827_745)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Values_that_do_not_fit_read_0_and_say_so_in_the_log(int value)
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, value);
        Assert.Equal(0, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("LOCAL_HIGHSCORE=" + value));
    }

    [Fact]
    public void No_value_outside_the_range_decodes_to_an_agreeing_pair()
    {
        // Wrapped copies must never agree by accident, or a too-large value would read back as garbage.
        const int lo = -306_783_437, hi = 306_783_319;
        // Samples the whole int range in about 4.3 million steps. The counter is a long because an
        // int would wrap round after int.MaxValue and the loop would not end.
        for (long v = int.MinValue; v <= int.MaxValue; v += 997)
        {
            int value = (int)v;
            bool agrees = DecodeJ(EncodeJ(value)) == DecodeO(EncodeO(value));
            // Checks both directions: values inside the range must agree and values outside must
            // not. The message is built only on failure, not for each sample.
            if (agrees != value is >= lo and <= hi) Assert.Fail($"value {value}: copies agree = {agrees}");
        }
        // The step of 997 can jump over the edges, so the values just outside them are tried one
        // by one.
        foreach (int value in new[] { lo - 1, hi + 1, int.MinValue, int.MaxValue, int.MaxValue - 137 })
            Assert.NotEqual(DecodeJ(EncodeJ(value)), DecodeO(EncodeO(value)));
    }

    [Fact]
    public void Constants_satisfy_the_encoding_rules()
    {
        Assert.NotEqual(MultiplierJ, MultiplierO);
        Assert.True(MultiplierJ > 0 && MultiplierO > 0);
        // An addend that is a multiple of its multiplier amounts to a whole shift: 7*V + 413 =
        // 7*(V + 59). A raw 0 in the "-O" copy therefore decodes to exactly -59.
        Assert.Equal(0, AddendJ % MultiplierJ);
        Assert.Equal(0, AddendO % MultiplierO);
        // A pair of absent keys (0, 0) must fail the test.
        Assert.NotEqual(DecodeJ(0), DecodeO(0));
    }

    [Theory]
    [InlineData(PrefsKeys.MAX_LEVEL_NR)]
    [InlineData(PrefsKeys.RANQO_DISABLED)]
    [InlineData(PrefsKeys.LAST_SEND_FUNNEL_STEP)]
    public void Absent_keys_read_0_and_the_empty_string(PrefsKeys key)
    {
        Assert.Equal(0, RecallInt(key));
        Assert.Equal(0, RecallInt(key, 3));
        Assert.Equal("", RecallString(key));
        Assert.Equal("", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
    }

    /// <summary>
    /// Each case leaves a pair that disagrees with the stored 4: an "-O" copy of 14, an "-O" copy
    /// that is missing, or a "-J" copy of 5.
    /// </summary>
    [Theory]
    [InlineData("edit")]
    [InlineData("delete")]
    [InlineData("edit-J")]
    public void A_copy_changed_by_hand_reads_0_until_the_next_store(string tamper)
    {
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 4);
        switch (tamper)
        {
            case "edit": Store.SetInt("PP_I-10007-O", EncodeO(14)); break;
            case "delete": Store.DeleteKey("PP_I-10007-O"); break;
            case "edit-J": Store.SetInt("PP_I-10007-J", EncodeJ(5)); break;
        }
        Assert.Equal(0, RecallInt(PrefsKeys.MAX_LEVEL_NR));

        // Storing rewrites both copies, so the pair agrees again whatever was done to it before.
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 6);
        Assert.Equal(6, RecallInt(PrefsKeys.MAX_LEVEL_NR));
    }

    [Fact]
    public void Every_store_operation_saves_at_once()
    {
        // An integer writes two keys but counts as one save.
        StoreInt(PrefsKeys.MUTE_SOUND, 1);
        Assert.Equal(1, Store.SaveCount);
        StoreInt(PrefsKeys.LEVEL_FAIL_COUNT, 2, 5);
        Assert.Equal(2, Store.SaveCount);
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "x");
        Assert.Equal(3, Store.SaveCount);
        // Reading must leave the save count where it was.
        RecallInt(PrefsKeys.MUTE_SOUND);
        RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        Assert.Equal(3, Store.SaveCount);
    }

    [Fact]
    public void Values_survive_a_restart_through_the_file_store()
    {
        var dir = Directory.CreateTempSubdirectory("kravel-prefs-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var log = new Log();
            Attach(new JsonFileStore(path, log), log);
            StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 4321);
            StoreString(PrefsKeys.RANQO_CUSTOM_ID, "id-1");

            // A second store on the same path has only the file to read from, which stands in for
            // a restart.
            Attach(new JsonFileStore(path, log), log);
            Assert.Equal(4321, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
            Assert.Equal("id-1", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        }
        finally { dir.Delete(recursive: true); }
    }
}
