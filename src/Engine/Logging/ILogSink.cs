/*
 * Receives entries from Log.Write under the logger's lock, so a slow sink holds up other logging
 * threads.
 */
namespace Kravel.Engine.Logging;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
