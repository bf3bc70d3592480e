using System.Globalization;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// The game's only persistence, over the engine's key-value store. Integers are kept
/// tamper-evident: two copies under two keys, each through its own multiply-and-add, and a read
/// accepts a value only when both copies decode to the same number. Every write saves at once
/// (those of <see cref="FirstInit"/> together).
/// </summary>
public static partial class SecureSavePrefs
{
    // Encoding constants. "-J" holds V*3 + 411, "-O" holds V*7 + 413 (32-bit, wrapping).
    // - The addends are whole multiples of their multipliers (411 = 3*137, 413 = 7*59), so a copy
    //   that fits is exactly (V+137)*3 or (V+59)*7 and decodes without rounding.
    // - Absent keys read 0, which decodes to -137 and -59: they disagree, so nothing reads back
    //   that was never written.
    // - 3 and 7 are coprime and small: when either copy wraps, the two decodes land at least
    //   2^32/21 apart, so a value that does not fit reads 0 instead of some other number.
    //   Values from -306783437 to 306783319 fit (the "-O" copy is the narrower one).
    internal const int MultiplierJ = 3;
    internal const int AddendJ = 411;
    internal const int MultiplierO = 7;
    internal const int AddendO = 413;

    private static IKeyValueStore? store;
    private static Log? log;

    /// <summary>Binds the store to the running engine's key-value store and log; done once at start-up.</summary>
    public static void Attach(IKeyValueStore store_, Log log_)
    {
        store = store_ ?? throw new ArgumentNullException(nameof(store_));
        log = log_ ?? throw new ArgumentNullException(nameof(log_));
    }

    internal static bool IsAttachedTo(IKeyValueStore store_) => ReferenceEquals(store, store_);

    internal static void Detach()
    {
        store = null;
        log = null;
    }

    private static IKeyValueStore Store =>
        store ?? throw new InvalidOperationException("SecureSavePrefs is not attached to a store: call GameServices.Attach(runtime) at start-up.");

    private static Log Log => log ?? throw new InvalidOperationException("SecureSavePrefs is not attached: call GameServices.Attach(runtime) at start-up.");

    // ---- key strings ----

    internal static string IntKey(PrefsKeys Key_, char copy_)
    {
        // Read every frame by the rotors: the keys of the plain values are built once.
        int k = (int)Key_;
        if ((uint)k >= (uint)IntKeysJ.Length || copy_ is not ('J' or 'O')) return "PP_I-1000" + Number(k) + "-" + copy_;
        var keys = copy_ == 'J' ? IntKeysJ : IntKeysO;
        return keys[k] ??= "PP_I-1000" + Number(k) + "-" + copy_;
    }

    private static readonly string?[] IntKeysJ = new string?[16];
    private static readonly string?[] IntKeysO = new string?[16];

    internal static string IntKey(PrefsKeys Key_, int Index_, char copy_) =>
        "PP_I-1000" + Number((int)Key_) + "-1000" + Number(Index_) + "-" + copy_;

    internal static string StringKey(PrefsKeys Key_) => "PP_S-1000" + Number((int)Key_) + "-X";

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- encoding ----

    internal static int EncodeJ(int V) => unchecked(V * MultiplierJ + AddendJ);
    internal static int EncodeO(int V) => unchecked(V * MultiplierO + AddendO);
    internal static int DecodeJ(int A) => A / MultiplierJ - AddendJ / MultiplierJ;
    internal static int DecodeO(int B) => B / MultiplierO - AddendO / MultiplierO;

    private static bool Fits(int V)
    {
        long j = (long)V * MultiplierJ + AddendJ, o = (long)V * MultiplierO + AddendO;
        return j is >= int.MinValue and <= int.MaxValue && o is >= int.MinValue and <= int.MaxValue;
    }

    // ---- operations ----

    public static void StoreInt(PrefsKeys Key_, int Value_) =>
        StorePair(IntKey(Key_, 'J'), IntKey(Key_, 'O'), Value_, Key_.ToString());

    public static void StoreInt(PrefsKeys Key_, int Index_, int Value_) =>
        StorePair(IntKey(Key_, Index_, 'J'), IntKey(Key_, Index_, 'O'), Value_, Key_ + "[" + Index_ + "]");

    public static int RecallInt(PrefsKeys Key_) => RecallPair(IntKey(Key_, 'J'), IntKey(Key_, 'O'));

    public static int RecallInt(PrefsKeys Key_, int Index_) => RecallPair(IntKey(Key_, Index_, 'J'), IntKey(Key_, Index_, 'O'));

    public static void StoreString(PrefsKeys Key_, string string_)
    {
        var s = Store;
        s.SetString(StringKey(Key_), string_ ?? "");
        Save(s);
    }

    public static string RecallString(PrefsKeys Key_) => Store.GetString(StringKey(Key_), "") ?? "";

    private static void StorePair(string keyJ, string keyO, int value, string what)
    {
        var s = Store;
        // Stored anyway, as the format says; it will read back as 0, so say so where someone looks.
        if (!Fits(value)) Log.Warning("SecureSavePrefs - StoreInt(): " + what + "=" + value + " is out of range and will read back as 0");
        s.SetInt(keyJ, EncodeJ(value));
        s.SetInt(keyO, EncodeO(value));
        Save(s);
    }

    private static int RecallPair(string keyJ, string keyO)
    {
        var s = Store;
        int a = DecodeJ(s.GetInt(keyJ, 0));
        int b = DecodeO(s.GetInt(keyO, 0));
        return a == b ? a : 0;
    }

    private static void Save(IKeyValueStore s)
    {
        if (savesHeld) return;
        // A failing disk must not stop the game; the store itself reports what went wrong.
        try { s.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning("SecureSavePrefs - Save(): " + ex.Message);
        }
    }

    private static bool savesHeld;

    /// <summary>
    /// The writes of a whole initialisation or migration, saved once at the end: every save
    /// flushes the file to disk, and one per value cost a fresh installation 35 flushes (a tenth
    /// of a second here, more on a spinning disk) before its first frame. A crash in between
    /// leaves the store as it was, so the next start runs the same branch again.
    /// </summary>
    private static void InOneSave(Action writes)
    {
        savesHeld = true;
        try { writes(); }
        finally { savesHeld = false; }
        Save(Store);
    }

    /// <summary>Runs at every creation of the game scene: defaults on a fresh store, migration from layout 4.</summary>
    public static void FirstInit()
    {
        var l = Log;
        int id = RecallInt(PrefsKeys.SAVE_PREFS_ID);
        if (id == 0)
        {
            l.Info("SecureSavePrefs: FIRST INIT == 0");
            InOneSave(() =>
            {
                StoreInt(PrefsKeys.SAVE_PREFS_ID, Config.ThisVersionSavePrefsId);
                StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 0);
                StoreInt(PrefsKeys.UNSAVED_HIGHSCORE, 0);
                for (int i = 0; i < Config.LevelCount; i++)
                {
                    StoreInt(PrefsKeys.LEVEL_SCORE_EXT, i, 0);
                    StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, i, 0);
                }
                StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, 3);
                StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, 0);
            });
        }
        else if (id == 4)
        {
            l.Info("SecureSavePrefs: FIRST INIT == 4");
            InOneSave(() =>
            {
                StoreInt(PrefsKeys.SAVE_PREFS_ID, Config.ThisVersionSavePrefsId);
                // Layout 4 had 12 levels, whatever the level count is now.
                for (int i = 0; i < 12; i++)
                {
                    StoreInt(PrefsKeys.LEVEL_SCORE_EXT, i, RecallInt(PrefsKeys.LEVEL_SCORE, i));
                    StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, i, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT, i));
                }
                // Makes the funnel report the levels this player had reached before.
                StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, 0);
            });
        }
        l.Info("FIRST_INIT_DONE:" + RecallInt(PrefsKeys.SAVE_PREFS_ID));
        l.Info("LOCAL_HIGHSCORE:" + RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        l.Info("MAX_LEVEL_NR:" + RecallInt(PrefsKeys.MAX_LEVEL_NR));
    }
}
