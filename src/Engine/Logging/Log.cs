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
    private readonly HashSet<string> _causesLogged = new(StringComparer.Ordinal);

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Writes the warning the first time <paramref name="cause"/> is reported and drops later
    /// ones: a read-only or full disk fails every save and every cache file the same way, and
    /// one line says that as well as a hundred. Returns whether the line was written.
    /// </summary>
    public bool WarningOnce(string cause, string text)
    {
        lock (_gate)
        {
            if (!_causesLogged.Add(cause)) return false;
        }
        Write(LogLevel.Warning, text + " (not repeated)");
        return true;
    }

    /// <summary>Lets the cause be reported again, once it went away (a save worked again).</summary>
    public bool ForgetCause(string cause)
    {
        lock (_gate) return _causesLogged.Remove(cause);
    }

    /// <summary>Names what went wrong without the path, which differs for every file of one cause.</summary>
    public static string CauseOf(Exception ex) => $"{ex.GetType().Name}:{ex.HResult}";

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
