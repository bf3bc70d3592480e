/*
 * Waits out a daily timer in the background, has Housekeeping delete expired rows through the
 * shared database, and logs the counts, until the host stops.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Storage;

/// <summary>Runs the clean-up once a day for servers that stay up for weeks; the start-up run is in the set-up.</summary>
internal sealed class HousekeepingService(Database database, BackendSettings settings, ILoggerFactory logging) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var logger = logging.CreateLogger("Kravel.Backend.Storage");
        using var timer = new PeriodicTimer(Interval);
        // The first tick comes a full Interval after start. Stopping cancels the wait, and that
        // exception ends the loop.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // Caught inside the loop, a failed run costs one day; cancellation passes through so
            // shutdown isn't logged as a failure.
            try
            {
                var (sessions, jobs) = await Housekeeping.RunAsync(database, settings.Time.GetUtcNow(), stoppingToken);
                logger.LogInformation("HousekeepingService - ExecuteAsync(): removed {Sessions} expired sessions and {Jobs} old jobs", sessions, jobs);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("HousekeepingService - ExecuteAsync(): clean-up failed, next try in a day: {Message}", e.Message);
            }
        }
    }
}
