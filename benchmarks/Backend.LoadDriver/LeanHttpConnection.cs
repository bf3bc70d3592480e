using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends ready-made requests and reads the answers
/// (Content-Length or chunked), for the measured phases: HttpClient costs the driver about as much
/// CPU per request as the server spends answering it, so a driver on a few cores could not load
/// three servers. It knows just enough HTTP for our own server's answers.
/// </summary>
internal sealed class LeanHttpConnection : IDisposable
{
    private readonly Socket _socket;
    private byte[] _buffer = new byte[64 * 1024];
    private int _start, _end;

    private LeanHttpConnection(Socket socket) => _socket = socket;

    public static async Task<LeanHttpConnection> OpenAsync(Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(server.Host), server.Port));
        return new LeanHttpConnection(socket);
    }

    public static byte[] GetRequest(Uri server, string path, string sessionTicket) =>
        Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {sessionTicket}\r\n\r\n");

    public static byte[] PostJsonRequest(Uri server, string path, string sessionTicket, string json) =>
        Encoding.UTF8.GetBytes($"POST /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {sessionTicket}\r\n" +
            $"Content-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(json)}\r\n\r\n{json}");

    /// <summary>Sends the request and reads the whole answer; returns its status code.</summary>
    public async ValueTask<int> SendAsync(byte[] request)
    {
        for (var sent = 0; sent < request.Length;)
            sent += await _socket.SendAsync(request.AsMemory(sent), SocketFlags.None);
        var headEnd = await FindAsync("\r\n\r\n"u8.ToArray(), 0);
        var head = Encoding.ASCII.GetString(_buffer, _start, headEnd - _start);
        var status = int.Parse(head.AsSpan(9, 3));
        _start = headEnd + 4;
        if (Header(head, "content-length") is { } length)
            await SkipAsync(int.Parse(length));
        else if (Header(head, "transfer-encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true)
        {
            while (true)
            {
                var lineEnd = await FindAsync("\r\n"u8.ToArray(), 0);
                var size = Convert.ToInt32(Encoding.ASCII.GetString(_buffer, _start, lineEnd - _start).Split(';')[0].Trim(), 16);
                _start = lineEnd + 2;
                await SkipAsync(size + 2);
                if (size == 0)
                    break;
            }
        }
        else
            throw new InvalidOperationException("An answer without Content-Length or chunked body: " + head.Split('\r')[0]);
        return status;
    }

    private static string? Header(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    /// <summary>Reads until <paramref name="pattern"/> is in the buffer after the read position; returns where it starts.</summary>
    private async ValueTask<int> FindAsync(byte[] pattern, int from)
    {
        while (true)
        {
            var at = _buffer.AsSpan(_start + from, _end - _start - from).IndexOf(pattern);
            if (at >= 0)
                return _start + from + at;
            from = Math.Max(0, _end - _start - pattern.Length + 1);
            await FillAsync();
        }
    }

    private async ValueTask SkipAsync(int count)
    {
        while (_end - _start < count)
        {
            count -= _end - _start;
            _start = _end;
            await FillAsync();
        }
        _start += count;
    }

    private async ValueTask FillAsync()
    {
        if (_start == _end)
            _start = _end = 0;
        else if (_end == _buffer.Length)
        {
            // Move what is unread to the front, growing the buffer only for a head that fills it.
            var unread = _end - _start;
            var target = unread * 2 > _buffer.Length ? new byte[_buffer.Length * 2] : _buffer;
            Buffer.BlockCopy(_buffer, _start, target, 0, unread);
            _buffer = target;
            _start = 0;
            _end = unread;
        }
        var read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
        if (read == 0)
            throw new IOException("The server closed the connection.");
        _end += read;
    }

    public void Dispose() => _socket.Dispose();
}
