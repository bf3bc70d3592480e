/*
 * Checks how FeedPosition shares reads among simultaneous callers, with a delegate standing in for
 * the source. The first test hands out tasks it completes itself, so it decides when each read
 * ends; the second uses tasks that are already finished.
 */
using Kravel.Backend.Ranking;

namespace Kravel.Backend.Tests;

public sealed class FeedPositionTests
{
    [Fact]
    public async Task Readers_share_one_read_and_one_that_arrives_while_it_is_out_waits_for_the_next()
    {
        var reads = new List<TaskCompletionSource<(long, string?)>>();
        var position = new FeedPosition(() =>
        {
            // Continuations run asynchronously so that SetResult does not execute the waiting code
            // inline on the test's own thread.
            var read = new TaskCompletionSource<(long, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (reads)
                reads.Add(read);
            return read.Task;
        });

        var first = position.NextAsync();
        var waiting = Enumerable.Range(0, 5).Select(_ => position.NextAsync()).ToArray();
        Assert.Single(reads);
        reads[0].SetResult((7, "e"));

        Assert.Equal((7L, "e"), await first);
        // Those that came while the first read was out get a read that started after them.
        await WaitUntil(() => reads.Count == 2);
        // The second read has started but not ended. The five must not have been given the 7 of a
        // read that began before they asked.
        Assert.All(waiting, w => Assert.False(w.IsCompleted));
        reads[1].SetResult((9, "e"));
        Assert.All(await Task.WhenAll(waiting), p => Assert.Equal((9L, "e"), p));
        // Six callers cost two reads: one for the first, one shared by the rest.
        Assert.Equal(2, reads.Count);
    }

    [Fact]
    public async Task A_failed_read_fails_its_readers_and_the_next_one_reads_again()
    {
        var calls = 0;
        // Only the first call fails, so a value from the second caller proves that the failure was
        // not kept.
        var position = new FeedPosition(() => ++calls == 1
            ? Task.FromException<(long, string?)>(new TimeoutException("Redis is away"))
            : Task.FromResult((3L, (string?)"e")));

        await Assert.ThrowsAsync<TimeoutException>(() => position.NextAsync());
        Assert.Equal((3L, "e"), await position.NextAsync());
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // Waits at most about two seconds (200 times 10 ms); the assert afterwards turns running
        // out of time into a failure.
        for (var i = 0; i < 200 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
