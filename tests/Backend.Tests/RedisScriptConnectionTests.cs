/*
 * Tests the connection that runs Redis scripts, from the parsing of replies up to a server that
 * stops answering. The parser tests feed bytes to RespReply.Measure and need no Redis. The others
 * send the Push script through RunAsync, and most read back the list it appends to, which shows
 * the calls that ran and their order. Tests that flush, stop or pause Redis start a process of
 * their own, so they disturb no shared server; the last one uses a bare TCP listener instead.
 */
using System.Text;
using Kravel.Backend.Ranking;
using Kravel.Backend.Tests.Support;
using StackExchange.Redis;

namespace Kravel.Backend.Tests;

/// <summary>The score posts' own connection to Redis: replies read whole, calls in order, and what it does when Redis fails it.</summary>
public sealed class RedisScriptConnectionTests
{
    // Appends its argument to a list, or fails the call when asked to.
    private static readonly RedisCallScript Push = new("""
        if ARGV[1] == 'bad' then return redis.error_reply('ERR asked to fail') end
        redis.call('RPUSH', KEYS[1], ARGV[1])
        return 1
        """);

    /// <summary>
    /// The number is the length of the first complete reply in bytes, or 0 while any of it is
    /// missing: "$3\r\nabc\r\n" is 4 + 5 = 9, and of ":1\r\n:2\r\n" only the first 4 count. The
    /// error text comes without its dash, and only from a top-level error: one inside an array is
    /// measured but not reported.
    /// </summary>
    [Theory]
    [InlineData(":1\r\n", 4, null)]
    [InlineData("+OK\r\n", 5, null)]
    [InlineData("-NOSCRIPT No matching script\r\n", 30, "NOSCRIPT No matching script")]
    [InlineData("$3\r\nabc\r\n", 9, null)]
    [InlineData("$-1\r\n", 5, null)]
    [InlineData("*2\r\n:1\r\n$1\r\nx\r\n", 15, null)]
    [InlineData("*1\r\n-ERR inside\r\n", 17, null)]
    [InlineData(":1\r\n:2\r\n", 4, null)]
    [InlineData(":1", 0, null)]
    [InlineData("$3\r\nab", 0, null)]
    [InlineData("$3\r\nabc\r", 0, null)]
    [InlineData("*2\r\n:1\r\n", 0, null)]
    public void A_reply_is_measured_only_once_it_is_all_there(string received, int used, string? error)
    {
        Assert.Equal(used, RespReply.Measure(Encoding.UTF8.GetBytes(received), out var found));
        Assert.Equal(error, found);
    }

    [Fact]
    public void A_reply_it_cannot_read_fails_the_connection()
    {
        // Neither an unknown type byte nor a length that is not a number can be cured by more
        // bytes, so these throw where an incomplete reply returns 0.
        Assert.Throws<RedisConnectionException>(() => RespReply.Measure("?x\r\n"u8, out _));
        Assert.Throws<RedisConnectionException>(() => RespReply.Measure("$x\r\n"u8, out _));
    }

    [OnRedis]
    public async Task Calls_run_in_their_order_with_their_arguments_as_given_and_an_error_fails_only_its_group()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(OnScaleOutAttribute.Redis!);
        // A fresh key for each run, so that rows left by another run cannot get into the list
        // compared below.
        var key = "kravel-test-" + Guid.NewGuid().ToString("N")[..12] + ":list";
        await using var connection = RedisScriptConnection.For(ConfigurationOptions.Parse(OnScaleOutAttribute.Redis!), "kravel-test")!;
        try
        {
            // The second value is 9 UTF-16 units but 12 UTF-8 bytes, and the third is empty: wrong
            // argument lengths would garble the values or the calls after them.
            await connection.RunAsync(Push, [Call(key, "1"), Call(key, "Straße 🦉"), Call(key, "")]);
            // A long argument, to check that a request of this size also arrives whole.
            await connection.RunAsync(Push, [Call(key, new string('x', 20_000))]);
            // Redis ran every call of the failed group; the connection is still in step with its replies.
            var failed = await Assert.ThrowsAsync<RedisServerException>(() => connection.RunAsync(Push, [Call(key, "a"), Call(key, "bad"), Call(key, "b")]));
            Assert.Contains("asked to fail", failed.Message);
            await connection.RunAsync(Push, [Call(key, "last")]);
            var list = await redis.GetDatabase().ListRangeAsync(key);
            // Holds "a" and "b" although their group threw: the error fails the caller's task but
            // undoes none of the calls around it.
            Assert.Equal(["1", "Straße 🦉", "", new string('x', 20_000), "a", "b", "last"], list.Select(v => (string)v!));
        }
        finally
        {
            await redis.GetDatabase().KeyDeleteAsync(key);
        }
    }

    [OnRedis]
    public async Task A_Redis_that_lost_its_scripts_or_restarted_gets_the_call_and_one_that_is_down_fails_it()
    {
        using var server = new RedisProcess();
        await server.StartAsync();
        await using var connection = RedisScriptConnection.For(ConfigurationOptions.Parse(server.Endpoint), "kravel-test")!;
        await connection.RunAsync(Push, [Call("list", "1")]);
        // Flushing the script cache needs an admin connection. The tested connection is not told,
        // so its next call meets a server that no longer knows the script.
        await using (var admin = await ConnectionMultiplexer.ConnectAsync(server.Endpoint + ",allowAdmin=true"))
            await admin.GetServer(server.Endpoint).ScriptFlushAsync();
        await connection.RunAsync(Push, [Call("list", "2")]);
        // A restart drops the connection and the scripts; the call goes again on a fresh one.
        server.Stop();
        await server.StartAsync();
        await connection.RunAsync(Push, [Call("list", "3")]);
        // The restarted server begins with an empty list, so a lone "3" shows that the call ran
        // once and was not doubled by the retry.
        await using (var check = await ConnectionMultiplexer.ConnectAsync(server.Endpoint))
            Assert.Equal(["3"], (await check.GetDatabase().ListRangeAsync("list")).Select(v => (string)v!));
        server.Stop();
        // With no server to reconnect to, the call must fail and not hang; the same connection
        // object must then work again once Redis is back.
        await Assert.ThrowsAsync<RedisConnectionException>(() => connection.RunAsync(Push, [Call("list", "4")]));
        await server.StartAsync();
        await connection.RunAsync(Push, [Call("list", "5")]);
    }

    [OnRedis]
    public async Task A_call_Redis_does_not_answer_in_time_fails_and_the_next_one_goes_on_a_fresh_connection()
    {
        using var server = new RedisProcess();
        await server.StartAsync();
        await using var connection = RedisScriptConnection.For(ConfigurationOptions.Parse(server.Endpoint + ",asyncTimeout=500"), "kravel-test")!;
        await connection.RunAsync(Push, [Call("list", "1")]);
        await using var admin = await ConnectionMultiplexer.ConnectAsync(server.Endpoint + ",allowAdmin=true");
        // Paused ten times the timeout: a call that waited for the pause's end would succeed. Nothing
        // unpauses Redis (every client waits), so the calls after it go until the pause is over.
        await admin.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", "5000", "ALL");
        var failed = await Assert.ThrowsAsync<RedisConnectionException>(() => connection.RunAsync(Push, [Call("list", "2")]));
        Assert.Contains("in time", failed.Message);
        // Up to 20 failures are swallowed and the next one surfaces. At about 500 ms for each
        // timeout that is some 10 s, enough to outlast the 5 s pause.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await connection.RunAsync(Push, [Call("list", "3")]);
                break;
            }
            catch (RedisConnectionException) when (attempt < 20)
            {
            }
        }
        // Only the last row is checked, because calls that timed out may still have run when the
        // pause ended and left rows before it.
        Assert.Equal("3", (string)(await admin.GetDatabase().ListRangeAsync("list"))[^1]!);
    }

    [Fact]
    public async Task A_server_that_accepts_but_never_answers_fails_the_call_in_time()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var endpoint = (System.Net.IPEndPoint)silent.LocalEndpoint;
        await using var connection = RedisScriptConnection.For(ConfigurationOptions.Parse($"127.0.0.1:{endpoint.Port},asyncTimeout=500"), "kravel-test")!;
        // Without the watchdog this would wait for ever: the listener takes the connection and says nothing.
        var failed = await Assert.ThrowsAsync<RedisConnectionException>(() => connection.RunAsync(Push, [Call("list", "1")]));
        Assert.Contains("in time", failed.Message);
    }

    private static RedisCall Call(string key, string value) => new([key], [value]);
}
