using System.Collections.Concurrent;

namespace Kravel.Backend.Tests.Support;

/// <summary>Stands in for the engine's main-thread queue: work runs only when the test pumps it, on the test's thread.</summary>
public sealed class MainThreadQueue
{
    [ThreadStatic]
    private static bool pumping;

    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>True only inside <see cref="Pump"/>, on the pumping thread: where a callback must run.</summary>
    public static bool OnMainThread => pumping;

    public void Post(Action action) => queue.Enqueue(action);

    public int Pump()
    {
        var ran = 0;
        pumping = true;
        try
        {
            while (queue.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }
        finally
        {
            pumping = false;
        }
        return ran;
    }

    /// <summary>Pumps like a frame loop until the condition holds.</summary>
    public async Task PumpUntilAsync(Func<bool> done, int timeoutSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The awaited callback did not arrive.");
            Pump();
            if (!done())
                await Task.Delay(5);
        }
    }
}
