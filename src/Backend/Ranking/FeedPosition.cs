namespace Kravel.Backend.Ranking;

/// <summary>
/// How far Redis's feed of rank changes has come, read for many readers at once: one read is
/// on the wire at a time, and a reader that arrives while one is already out waits for the next
/// (the one out may have been answered before the reader's request arrived). Redis then sees one
/// tiny read per batch of readers instead of one per request.
/// </summary>
internal sealed class FeedPosition(Func<Task<(long Seq, string? Epoch)>> read)
{
    private readonly Lock _gate = new();
    private bool _onTheWire;
    private TaskCompletionSource<(long Seq, string? Epoch)>? _next;

    /// <summary>A position read after this call.</summary>
    public Task<(long Seq, string? Epoch)> NextAsync()
    {
        TaskCompletionSource<(long, string?)> round;
        lock (_gate)
        {
            if (_onTheWire)
                return (_next ??= NewRound()).Task;
            _onTheWire = true;
            round = NewRound();
        }
        _ = RunAsync(round);
        return round.Task;
    }

    private static TaskCompletionSource<(long, string?)> NewRound() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task RunAsync(TaskCompletionSource<(long, string?)> round)
    {
        while (true)
        {
            try
            {
                round.SetResult(await read());
            }
            catch (Exception e)
            {
                round.SetException(e);
            }
            lock (_gate)
            {
                if (_next is null)
                {
                    _onTheWire = false;
                    return;
                }
                round = _next;
                _next = null;
            }
        }
    }
}
