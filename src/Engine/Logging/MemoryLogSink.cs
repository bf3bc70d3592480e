/*
 * Collects entries in memory, locking the list for each access; readers get array copies, which
 * later writes or Clear do not change.
 */
namespace Kravel.Engine.Logging;

public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IReadOnlyList<string> Lines { get { lock (_entries) return _entries.Select(e => e.Text).ToArray(); } }

    /// <summary>
    /// Matches a whole line exactly, including case; part of a line is not found.
    /// </summary>
    public bool Contains(string text) { lock (_entries) return _entries.Any(e => e.Text == text); }

    public void Clear() { lock (_entries) _entries.Clear(); }
}
