using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends ready-made requests and reads the answers
/// (Content-Length or chunked), for the measured phases. It blocks its own thread on the socket:
/// a closed-loop client then costs one wake-up per answer, where async sockets add the epoll
/// thread's hand-off to the thread pool, and parsing the head in place allocates nothing. With
/// HttpClient the driver spent about as much CPU per request as the server spent answering it,
/// so a driver on a few cores could not load three servers. It knows just enough HTTP for our
/// own server's answers.
/// </summary>
internal sealed class LeanHttpConnection : IDisposable
{
    private readonly Socket _socket;
    private byte[] _buffer = new byte[64 * 1024];
    private int _start, _end;

    private LeanHttpConnection(Socket socket) => _socket = socket;

    public static LeanHttpConnection Open(Uri server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Parse(server.Host), server.Port));
        return new LeanHttpConnection(socket);
    }

    public static byte[] GetRequest(Uri server, string path, string sessionTicket) =>
        Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {sessionTicket}\r\n\r\n");

    /// <summary>The head of a JSON post up to the Content-Length value, which <see cref="PostJson"/> completes per body.</summary>
    public static byte[] PostHead(Uri server, string path, string sessionTicket) =>
        Encoding.ASCII.GetBytes($"POST /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {sessionTicket}\r\n" +
            "Content-Type: application/json\r\nContent-Length: ");

    /// <summary>Writes <paramref name="head"/> (from <see cref="PostHead"/>), the body's length and the body into <paramref name="into"/>.</summary>
    public static int PostJson(byte[] head, ReadOnlySpan<byte> body, byte[] into)
    {
        head.CopyTo(into, 0);
        var at = head.Length;
        if (!Utf8Formatter.TryFormat(body.Length, into.AsSpan(at), out var written))
            throw new ArgumentException("The request buffer is too small.", nameof(into));
        at += written;
        "\r\n\r\n"u8.CopyTo(into.AsSpan(at));
        at += 4;
        body.CopyTo(into.AsSpan(at));
        return at + body.Length;
    }

    /// <summary>Sends the request and reads the whole answer; returns its status code.</summary>
    public int Send(ReadOnlySpan<byte> request)
    {
        while (request.Length > 0)
            request = request[_socket.Send(request, SocketFlags.None)..];
        var headEnd = Find("\r\n\r\n"u8);
        var head = _buffer.AsSpan(_start, headEnd - _start);
        if (head.Length < 12 || !Utf8Parser.TryParse(head.Slice(9, 3), out int status, out _))
            throw new InvalidOperationException("Not an HTTP answer: " + Encoding.ASCII.GetString(head[..Math.Min(head.Length, 40)]));
        var length = -1;
        var chunked = false;
        foreach (var range in head.Split("\r\n"u8))
        {
            var line = head[range];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim((byte)' ');
            var value = line[(colon + 1)..].Trim((byte)' ');
            if (Ascii.EqualsIgnoreCase(name, "content-length"u8) && Utf8Parser.TryParse(value, out int parsed, out _))
                length = parsed;
            else if (Ascii.EqualsIgnoreCase(name, "transfer-encoding"u8) && value.IndexOf("chunked"u8) >= 0)
                chunked = true;
        }
        _start = headEnd + 4;
        if (length >= 0)
            Skip(length);
        else if (chunked)
            SkipChunks();
        else
            throw new InvalidOperationException("An answer without Content-Length or chunked body: " + Encoding.ASCII.GetString(head[..head.IndexOf("\r\n"u8)]));
        return status;
    }

    private void SkipChunks()
    {
        while (true)
        {
            var lineEnd = Find("\r\n"u8);
            var line = _buffer.AsSpan(_start, lineEnd - _start);
            if (line.IndexOf((byte)';') is var extension and >= 0)
                line = line[..extension];
            if (!Utf8Parser.TryParse(line.Trim((byte)' '), out int size, out _, 'x'))
                throw new InvalidOperationException("A chunk size that is not hex: " + Encoding.ASCII.GetString(line));
            _start = lineEnd + 2;
            Skip(size + 2);
            if (size == 0)
                return;
        }
    }

    /// <summary>Reads until <paramref name="pattern"/> is in the buffer after the read position; returns where it starts.</summary>
    private int Find(ReadOnlySpan<byte> pattern)
    {
        var from = 0;
        while (true)
        {
            var at = _buffer.AsSpan(_start + from, _end - _start - from).IndexOf(pattern);
            if (at >= 0)
                return _start + from + at;
            from = Math.Max(0, _end - _start - pattern.Length + 1);
            Fill();
        }
    }

    private void Skip(int count)
    {
        while (_end - _start < count)
        {
            count -= _end - _start;
            _start = _end;
            Fill();
        }
        _start += count;
    }

    private void Fill()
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
        var read = _socket.Receive(_buffer.AsSpan(_end), SocketFlags.None);
        if (read == 0)
            throw new IOException("The server closed the connection.");
        _end += read;
    }

    public void Dispose() => _socket.Dispose();
}
