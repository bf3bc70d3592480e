namespace Kravel.Backend.Tests.Support;

/// <summary>A clock that only moves when told, for tie order and session expiry.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (this)
            return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (this)
            now += by;
    }
}
