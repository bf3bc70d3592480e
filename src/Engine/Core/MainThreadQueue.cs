using System.Collections.Concurrent;

namespace Kravel.Engine.Core;

/// <summary>
/// Work posted from other threads (backend client, analytics delivery) and run on the main
/// thread by the frame loop, so game code never sees another thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    internal void Pump(Log log)
    {
        // Only what was queued before this pump runs now; later posts wait for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { log.Error($"MainThreadQueue - Pump() callback failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
