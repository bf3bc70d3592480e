/*
 * Runs six writes at once through one GroupCommit over a temporary SQLite file and holds back the
 * follow step, so that a write which skips it can be told from one which waits. Write queues a
 * statement, Follow notes the values handed to it and then blocks on release. The test first
 * collects the answers that come while release is unset, then sets it and checks the rest.
 */
using Kravel.Backend.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kravel.Backend.Tests;

public sealed class GroupCommitTests
{
    /// <summary>
    /// A post whose ranks are held already must not wait for the others' apply (the Redis call of
    /// its batch), nor be handed to it; the others still wait for it.
    /// </summary>
    [Fact]
    public async Task A_write_the_follow_would_not_change_is_answered_at_its_commit_and_left_out_of_the_follow()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kravel-groupcommit-{Guid.NewGuid():N}.db");
        try
        {
            var database = new SqliteDatabase(path, []);
            var followed = new List<int>();
            var release = new TaskCompletionSource();
            await using (var commits = new GroupCommit(database, new StorageHealth(NullLoggerFactory.Instance)))
            {
                async Task Follow(IReadOnlyList<int> values)
                {
                    lock (followed)
                        followed.AddRange(values);
                    // Until release is set no follow can end, so a write that completes before
                    // then has not waited for one.
                    await release.Task;
                }

                // The statement returns its own parameter, so each answer names its write. Odd
                // values count as followless: 1, 3 and 5 skip Follow, while 2, 4 and 6 go through
                // it.
                Task<int> Write(int value) => commits.RunStatementsAsync([new WriteStatement("SELECT @x", [("x", value)])],
                    rows => Convert.ToInt32(rows[0]![0]), Follow, followless: v => v % 2 == 1);

                var writes = Enumerable.Range(1, 6).Select(Write).ToArray();
                var held = new[] { writes[0], writes[2], writes[4] };
                var answeredAtCommit = await Task.WhenAll(held).WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal(new[] { 1, 3, 5 }, answeredAtCommit);
                Assert.DoesNotContain(writes, w => !held.Contains(w) && w.IsCompleted);
                release.SetResult();
                var answered = await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, answered);
            }
            // Sorted because the order in which values reach Follow is not part of what is
            // checked.
            Assert.Equal(new[] { 2, 4, 6 }, followed.Order());
        }
        finally
        {
            // Pooled connections can keep the file open, which makes the delete fail on Windows.
            // The wildcard also catches files SQLite puts beside the database, such as -wal and
            // -shm.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var file in Directory.EnumerateFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
                File.Delete(file);
        }
    }
}
