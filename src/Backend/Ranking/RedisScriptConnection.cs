using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;

namespace Kravel.Backend.Ranking;

/// <summary>
/// A socket of its own for the script call that every score post's commit waits on: the
/// command is written and its reply read on the caller's own flow. Through the multiplexer the
/// same call passed its writer thread and then its reader thread before the caller ran again,
/// and on a server of two cores each of those hand-offs waits for a core. Calls go one group at
/// a time, in the order they were made. A connection that fails is dropped and the group sent
/// once more on a fresh one (the scripts are safe to apply twice); a call that has not been
/// answered within the timeout drops the connection and fails.
/// </summary>
internal sealed class RedisScriptConnection : IAsyncDisposable
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly EndPoint _endpoint;
    private readonly string? _user, _password;
    private readonly int _database;
    private readonly string _clientName;
    private readonly long _timeoutTicks;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Timer _watchdog;
    private readonly ArrayBufferWriter<byte> _out = new(4096);
    private byte[] _in = new byte[4096];
    private int _start, _end;
    private Socket? _socket;
    // When the call on the wire was sent (Stopwatch ticks); 0 while none is.
    private long _sentAt;
    private volatile bool _timedOut;

    private RedisScriptConnection(EndPoint endpoint, string? user, string? password, int database, string clientName, TimeSpan timeout)
    {
        _endpoint = endpoint;
        _user = user;
        _password = password;
        _database = database;
        _clientName = clientName;
        _timeoutTicks = (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        _watchdog = new Timer(_ => DropIfStuck(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>A connection to the one plain TCP endpoint of <paramref name="options"/>; null where it names several, or TLS.</summary>
    public static RedisScriptConnection? For(ConfigurationOptions options, string clientName)
    {
        if (options.Ssl || options.EndPoints.Count != 1 || options.Proxy != Proxy.None || !string.IsNullOrEmpty(options.ServiceName))
            return null;
        var endpoint = options.EndPoints[0] switch
        {
            DnsEndPoint { Port: 0 } dns => new DnsEndPoint(dns.Host, 6379),
            IPEndPoint { Port: 0 } ip => new IPEndPoint(ip.Address, 6379),
            var given => given,
        };
        return new RedisScriptConnection(endpoint, options.User, options.Password, options.DefaultDatabase ?? 0, clientName,
            TimeSpan.FromMilliseconds(options.AsyncTimeout));
    }

    /// <summary>
    /// Runs the calls of <paramref name="script"/> in their order (pipelined, each with its keys
    /// and arguments); an error reply of any fails the whole group once every reply was read.
    /// </summary>
    public async Task RunAsync(RedisCallScript script, IReadOnlyList<RedisCall> calls)
    {
        if (calls.Count == 0)
            return;
        await _gate.WaitAsync();
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    await RunOnceAsync(script, calls);
                    return;
                }
                catch (RedisServerException)
                {
                    // Redis answered every call of the group: the connection is in step.
                    throw;
                }
                catch (Exception e)
                {
                    var timedOut = _timedOut;
                    // Whatever else went wrong, the connection may hold half a reply: it is not used again.
                    Drop();
                    if (timedOut)
                        throw Failure(ConnectionFailureType.SocketFailure, $"Redis at {_endpoint} did not answer a script call in time.", e);
                    if (e is RedisException)
                        throw;
                    if (attempt > 0 || e is not (SocketException or IOException or ObjectDisposedException))
                        throw Failure(ConnectionFailureType.SocketFailure, $"The script connection to Redis at {_endpoint} failed: {e.Message}", e);
                }
            }
        }
        finally
        {
            Volatile.Write(ref _sentAt, 0);
            _gate.Release();
        }
    }

    private async Task RunOnceAsync(RedisCallScript script, IReadOnlyList<RedisCall> calls)
    {
        var socket = _socket ?? await ConnectAsync();
        _out.ResetWrittenCount();
        foreach (var call in calls)
            WriteCall(script.Sha, call);
        Volatile.Write(ref _sentAt, Stopwatch.GetTimestamp());
        await SendAsync(socket);
        List<RedisCall>? unknown = null;
        string? error = null;
        foreach (var call in calls)
        {
            var reply = await ReadReplyAsync(socket);
            if (reply?.StartsWith("NOSCRIPT", StringComparison.Ordinal) == true)
                (unknown ??= []).Add(call);
            else
                error ??= reply;
        }
        // A Redis that restarted or flushed its scripts has lost ours: the script's text loads it again.
        if (unknown is not null)
        {
            _out.ResetWrittenCount();
            foreach (var call in unknown)
                WriteCall(null, call, script.Body);
            await SendAsync(socket);
            foreach (var _ in unknown)
                error ??= await ReadReplyAsync(socket);
        }
        if (error is not null)
            throw new RedisServerException(RedisErrorKind.Unknown, CommandFlags.None, error);
    }

    private async Task<Socket> ConnectAsync()
    {
        _timedOut = false;
        _start = _end = 0;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Where the watchdog finds it: a Redis that accepts but never answers the greeting must not hold the calls up.
        Volatile.Write(ref _socket, socket);
        try
        {
            using (var timeout = new CancellationTokenSource(ConnectTimeout))
                await socket.ConnectAsync(_endpoint, timeout.Token);
            _out.ResetWrittenCount();
            var replies = 1;
            if (_password is not null)
            {
                WriteCommand(_user is null ? ["AUTH", _password] : ["AUTH", _user, _password]);
                replies++;
            }
            if (_database != 0)
            {
                WriteCommand(["SELECT", _database.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                replies++;
            }
            WriteCommand(["CLIENT", "SETNAME", _clientName]);
            Volatile.Write(ref _sentAt, Stopwatch.GetTimestamp());
            await SendAsync(socket);
            for (var i = 0; i < replies; i++)
            {
                // Redis's own words only: they never echo the password.
                if (await ReadReplyAsync(socket) is { } error)
                    throw Failure(ConnectionFailureType.AuthenticationFailure, $"Redis at {_endpoint} refused the script connection: {error}");
            }
            return socket;
        }
        catch (OperationCanceledException e)
        {
            Drop();
            throw Failure(ConnectionFailureType.UnableToConnect, $"Redis at {_endpoint} did not accept a connection in time.", e);
        }
        catch (SocketException e) when (!socket.Connected && !_timedOut)
        {
            Drop();
            throw Failure(ConnectionFailureType.UnableToConnect, $"Redis at {_endpoint} does not answer: {e.Message}", e);
        }
        catch
        {
            Drop();
            throw;
        }
    }

    private async Task SendAsync(Socket socket)
    {
        var data = _out.WrittenMemory;
        while (!data.IsEmpty)
            data = data[await socket.SendAsync(data, SocketFlags.None)..];
    }

    /// <summary>Reads one reply whole; its error text where it is an error, else null.</summary>
    private async ValueTask<string?> ReadReplyAsync(Socket socket)
    {
        while (true)
        {
            var used = RespReply.Measure(_in.AsSpan(_start, _end - _start), out var error);
            if (used > 0)
            {
                _start += used;
                return error;
            }
            if (_start > 0)
            {
                Buffer.BlockCopy(_in, _start, _in, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            if (_end == _in.Length)
                Array.Resize(ref _in, _in.Length * 2);
            var read = await socket.ReceiveAsync(_in.AsMemory(_end), SocketFlags.None);
            if (read == 0)
                throw new EndOfStreamException("Redis closed the script connection.");
            _end += read;
        }
    }

    private void WriteCall(string? sha, RedisCall call, string? body = null)
    {
        WriteHeader('*', 3 + call.Keys.Count + call.Args.Count);
        WriteBulk(sha is null ? "EVAL" : "EVALSHA");
        WriteBulk(sha ?? body!);
        WriteBulk(call.Keys.Count);
        foreach (var key in call.Keys)
            WriteBulk(key);
        foreach (var arg in call.Args)
            WriteBulk(arg);
    }

    private void WriteCommand(string[] parts)
    {
        WriteHeader('*', parts.Length);
        foreach (var part in parts)
            WriteBulk(part);
    }

    private void WriteHeader(char kind, long count)
    {
        var span = _out.GetSpan(24);
        span[0] = (byte)kind;
        Utf8Formatter.TryFormat(count, span[1..], out var written);
        span[1 + written] = (byte)'\r';
        span[2 + written] = (byte)'\n';
        _out.Advance(3 + written);
    }

    private void WriteBulk(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        WriteHeader('$', length);
        var span = _out.GetSpan(length + 2);
        Encoding.UTF8.GetBytes(text, span);
        span[length] = (byte)'\r';
        span[length + 1] = (byte)'\n';
        _out.Advance(length + 2);
    }

    private void WriteBulk(long number)
    {
        Span<byte> digits = stackalloc byte[20];
        Utf8Formatter.TryFormat(number, digits, out var length);
        WriteHeader('$', length);
        var span = _out.GetSpan(length + 2);
        digits[..length].CopyTo(span);
        span[length] = (byte)'\r';
        span[length + 1] = (byte)'\n';
        _out.Advance(length + 2);
    }

    public static RedisConnectionException Failure(ConnectionFailureType kind, string message, Exception? inner = null) =>
        new(kind, CommandFlags.None, message, inner, CommandStatus.Unknown);

    private void DropIfStuck()
    {
        var sentAt = Volatile.Read(ref _sentAt);
        if (sentAt == 0 || Stopwatch.GetTimestamp() - sentAt < _timeoutTicks)
            return;
        // The waiting call's read fails at once; the call reports the timeout.
        _timedOut = true;
        Volatile.Read(ref _socket)?.Dispose();
    }

    private void Drop()
    {
        _socket?.Dispose();
        _socket = null;
    }

    public async ValueTask DisposeAsync()
    {
        await _watchdog.DisposeAsync();
        Volatile.Read(ref _socket)?.Dispose();
    }
}
