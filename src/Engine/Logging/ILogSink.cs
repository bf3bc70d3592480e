namespace Kravel.Engine;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
