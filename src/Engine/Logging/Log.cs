namespace Kravel.Engine.Logging;

/// <summary>
/// The one logger. Lines name the class and the method, then the detail, e.g.
/// "HighscoreMenuController - loadLeaderboard()". Sinks are added by the host; tests add a
/// <see cref="MemoryLogSink"/> to read what was written.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.UtcNow);
        // Sinks may be written from the backend client's threads; keep the list stable while writing.
        lock (_gate)
        {
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }
}
