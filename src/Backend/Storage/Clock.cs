namespace Kravel.Backend.Storage;

/// <summary>Stored times are microseconds since 1970 (UTC): fine enough that "reached earlier" rarely ties.</summary>
internal static class Clock
{
    public static long Micros(this TimeProvider time) => ToMicros(time.GetUtcNow());

    public static long ToMicros(DateTimeOffset value) => (value.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    public static DateTimeOffset FromMicros(long micros) => new(DateTimeOffset.UnixEpoch.UtcTicks + micros * 10, TimeSpan.Zero);
}
