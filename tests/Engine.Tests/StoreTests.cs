/*
 * Checks the file-backed settings store, the filter on addresses to open, and the choice of data
 * folder. The store reads its file in the constructor and writes it in Save, so tests open a
 * second JsonFileStore on the same path to see what reached the disk. Failures are provoked
 * through the file system: a leftover temporary file, unreadable text, or a folder where the file
 * belongs. Warnings are read back through a MemoryLogSink, which must be added to the log before
 * the store is created to catch load messages.
 */
using Kravel.Engine;

namespace Kravel.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder. The folder
    /// is not created here; a store's first Save has to do that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kravel-store-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Some tests never create the folder, and Directory.Delete would throw on a missing one.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void Values_survive_a_reopen_and_DeleteAll_clears_them()
    {
        var log = new Log();
        var store = new JsonFileStore(StorePath, log);
        store.SetInt("MAX_LEVEL_NR", 3);
        store.SetString("RanqoId", "ab12");
        store.Save();
        var again = new JsonFileStore(StorePath, log);
        Assert.Equal(3, again.GetInt("MAX_LEVEL_NR"));
        Assert.Equal("ab12", again.GetString("RanqoId"));
        Assert.Equal(7, again.GetInt("absent", 7));
        again.DeleteAll();
        // DeleteAll is followed by Save because the check below reads the file through a fresh
        // store, not this one's memory.
        again.Save();
        Assert.False(new JsonFileStore(StorePath, log).HasKey("MAX_LEVEL_NR"));
    }

    /// <summary>
    /// Save writes to prefs.json.tmp and then renames it, so an interrupted write leaves the real
    /// file whole. Opening the store must ignore the partial file and remove it.
    /// </summary>
    [Fact]
    public void A_crash_between_write_and_rename_keeps_the_last_saved_file()
    {
        var log = new Log();
        var store = new JsonFileStore(StorePath, log);
        store.SetInt("k", 1);
        store.Save();
        // The next save died after writing half a temporary file.
        File.WriteAllText(StorePath + ".tmp", "{\"ints\":{\"k\":");
        var reopened = new JsonFileStore(StorePath, log);
        Assert.Equal(1, reopened.GetInt("k"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, "not json at all");
        var store = new JsonFileStore(StorePath, log);
        Assert.False(store.HasKey("k"));
        Assert.False(File.Exists(StorePath));
        // The damaged content is kept under a new name instead of being overwritten, and the freed
        // path lets the save below work normally.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("damaged store file"));
        store.SetInt("k", 2);
        store.Save();
        Assert.Equal(2, new JsonFileStore(StorePath, log).GetInt("k"));
    }

    [Fact]
    public void A_store_that_can_be_neither_read_nor_written_warns_and_keeps_its_values_in_memory()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // A folder where the file should be: reading it is refused (as for a file without read
        // access, also when the tests run as root) and no save can replace it.
        Directory.CreateDirectory(StorePath);
        var store = new JsonFileStore(StorePath, log);
        Assert.False(store.HasKey("k"));
        store.SetInt("k", 3);
        store.Save();
        Assert.Equal(3, store.GetInt("k"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("JsonFileStore - Load()"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("JsonFileStore - Save() could not write"));
        // A failed rename must not leave its temporary file behind.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void Failing_saves_are_logged_once_and_reported_once_per_failing_stretch()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new JsonFileStore(StorePath, log);
        var reports = new List<string>();
        store.SavingStopped += reports.Add;
        // A local function, so it counts the entries afresh at each call.
        int Warnings() => sink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("JsonFileStore - Save() could not write"));

        // The rename onto a folder fails on every save, as on a read-only or full disk.
        Directory.CreateDirectory(StorePath);
        // Five failing saves form one stretch and give one warning and one report. The last value
        // set is 4.
        for (int i = 0; i < 5; i++) { store.SetInt("k", i); store.Save(); }
        Assert.Equal(1, Warnings());
        Assert.Single(reports);
        Assert.True(store.LastSaveFailed);

        Directory.Delete(StorePath);
        // No value was set since the last failure, yet the file must now hold 4: failed saves keep
        // the data in memory for a later one.
        store.Save();
        Assert.False(store.LastSaveFailed);
        Assert.Equal(4, new JsonFileStore(StorePath, new Log()).GetInt("k"));
        Assert.Contains(sink.Entries, e => e.Text.Contains("is written again"));

        // A new failure after a working save is news again.
        File.Delete(StorePath);
        Directory.CreateDirectory(StorePath);
        // Nothing has changed since the good save, so this relies on Save writing regardless. The
        // two failures form a second stretch and raise both totals from 1 to 2, not 3.
        store.Save();
        store.Save();
        Assert.Equal(2, Warnings());
        Assert.Equal(2, reports.Count);
    }

    /// <summary>
    /// The launcher passed in records the address and returns true, so a false result comes from
    /// OpenUrl's own check, and the count shows that the launcher was not called. Text without a
    /// scheme, such as "example.org", is refused too.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/x", true)]
    [InlineData("https://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var launched = new List<Uri>();
        var app = new ApplicationServices(new Log(), _dir, "1.0", u => { launched.Add(u); return true; });
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    /// <summary>
    /// A given folder comes back as a full path; null falls back to a default that ends in
    /// "Kravel".
    /// </summary>
    [Fact]
    public void Data_folder_prefers_the_setting()
    {
        Assert.Equal(Path.GetFullPath(_dir), DataFolder.Resolve(_dir));
        Assert.EndsWith("Kravel", DataFolder.Resolve(null));
    }
}
