using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kravel.Engine.Storage;

/// <summary>
/// The store as one JSON file: {"ints":{...},"strings":{...}}. Every save writes a temporary
/// file, flushes it to disk and renames it over the old one, so a crash leaves either the old
/// or the new file, never half of one. A file that cannot be read is moved aside with a warning
/// and the game starts with an empty store. A save that cannot be written is logged once per
/// cause and the values stay in memory, so the next save tries again and the game goes on.
/// </summary>
public sealed partial class JsonFileStore : MemoryStore
{
    private readonly Log _log;
    private string? _lastCause;

    public JsonFileStore(string path, Log log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The last save did not reach the disk; the values live in memory only.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Raised when a save fails after the one before it worked (or was the first), so the player can be told once.</summary>
    public event Action<string>? SavingStopped;
    private string TempPath => FilePath + ".tmp";

    public override void Save()
    {
        base.Save();
        var doc = new StoreFile { Ints = new SortedDictionary<string, int>(Ints, StringComparer.Ordinal), Strings = new SortedDictionary<string, string>(Strings, StringComparer.Ordinal) };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(doc, StoreFileJson.Default.StoreFile);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            if (LastSaveFailed)
            {
                LastSaveFailed = false;
                _log.Info($"JsonFileStore - Save() {FilePath} is written again");
                if (_lastCause is not null) _log.ForgetCause(_lastCause);
                _lastCause = null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder without write access must not stop the game mid-run.
            try { File.Delete(TempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            string cause = "JsonFileStore.Save " + FilePath + " " + Log.CauseOf(ex);
            _lastCause = cause;
            _log.WarningOnce(cause, $"JsonFileStore - Save() could not write {FilePath}; the values stay in memory until a later save succeeds: {ex.Message}");
            bool first = !LastSaveFailed;
            LastSaveFailed = true;
            if (first) SavingStopped?.Invoke(ex.Message);
        }
    }

    private void Load()
    {
        // A leftover temporary file is a save that never got renamed: the main file is the truth.
        if (File.Exists(TempPath))
        {
            try { File.Delete(TempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        try
        {
            var doc = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), StoreFileJson.Default.StoreFile)
                      ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in doc.Ints ?? new()) Ints[k] = v;
            foreach (var (k, v) in doc.Strings ?? new()) Strings[k] = v ?? "";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            Ints.Clear();
            Strings.Clear();
            string aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _log.Warning($"JsonFileStore - Load() damaged store file {FilePath} moved to {aside}; starting empty: {ex.Message}");
        }
    }

    private sealed class StoreFile
    {
        public SortedDictionary<string, int>? Ints { get; set; }
        public SortedDictionary<string, string>? Strings { get; set; }
    }

    // Generated at build time: the reflection-based serializer cost the start about 50 ms of
    // metadata building and compiling before the first frame.
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(StoreFile))]
    private sealed partial class StoreFileJson : JsonSerializerContext;
}
