using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Storage;

/// <summary>
/// Whether the database has room for writes. A full disk is an episode, not a fault per request:
/// it is logged once when it starts and once when writes go through again, and the health probe reports it.
/// </summary>
internal sealed class StorageHealth(ILoggerFactory logging)
{
    private readonly ILogger _logger = logging.CreateLogger("Kravel.Backend.Storage");
    private int _full;

    public bool IsFull => Volatile.Read(ref _full) == 1;

    public StorageFullException Full(Exception cause)
    {
        if (Interlocked.Exchange(ref _full, 1) == 0)
            _logger.LogWarning("StorageHealth - Full(): the disk holding the database is full ({Reason}); writes are refused with 503 until there is room again",
                cause.Message);
        return cause as StorageFullException ?? new StorageFullException(cause);
    }

    public void Wrote()
    {
        if (Volatile.Read(ref _full) == 1 && Interlocked.Exchange(ref _full, 0) == 1)
            _logger.LogWarning("StorageHealth - Wrote(): the database takes writes again");
    }
}
