/*
 * Keeps integers and strings in two dictionaries with ordinal, case-sensitive keys. The setters
 * remove a key from the other dictionary first, so setting a key can change its type instead of
 * storing it twice. JsonFileStore inherits both dictionaries and fills and writes them itself.
 */
namespace Kravel.Engine.Storage;

/// <summary>A store that keeps everything in memory; counts saves so tests can see them.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);
    /// <summary>
    /// A key that holds a string gives defaultValue here; nothing is converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { Strings.Remove(key); Ints[key] = value; }
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { Ints.Remove(key); Strings[key] = value ?? ""; }
    public void DeleteKey(string key) { Ints.Remove(key); Strings.Remove(key); }
    public void DeleteAll() { Ints.Clear(); Strings.Clear(); }

    public virtual void Save() => SaveCount++;

    /// <summary>
    /// A live view, not a copy.
    /// </summary>
    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, string> StringValues => Strings;
}
