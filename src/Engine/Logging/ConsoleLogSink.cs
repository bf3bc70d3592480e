/*
 * Drops entries below a minimum level and writes the rest as single lines to a writer fixed at
 * construction.
 */
namespace Kravel.Engine.Logging;

/// <summary>Writes log lines to standard error, warnings and errors marked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly LogLevel _minimum;

    public ConsoleLogSink(TextWriter? writer = null, LogLevel minimum = LogLevel.Info)
    {
        _writer = writer ?? Console.Error;
        _minimum = minimum;
    }

    public void Write(in LogEntry entry)
    {
        // With a minimum of Warning, Info (0 < 1) is dropped while Warning and Error pass.
        if (entry.Level < _minimum) return;
        // Both marks are six characters wide, so marked texts line up.
        string prefix = entry.Level switch { LogLevel.Warning => "WARN  ", LogLevel.Error => "ERROR ", _ => "" };
        _writer.WriteLine(prefix + entry.Text);
    }
}
