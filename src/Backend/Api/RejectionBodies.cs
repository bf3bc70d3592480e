using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace Kravel.Backend.Api;

/// <summary>
/// Kestrel answers some requests itself, before any middleware sees them (a broken request line,
/// headers over the size limit, a URI too long), with a status and an empty body. This sits
/// between Kestrel and the socket and gives those answers the error body every other answer has.
/// It recognises them by their shape: a 4xx head on its own, "Content-Length: 0" and
/// "Connection: close" — Kestrel closes the connection after each of them, and no answer of the
/// API itself has an empty error body.
/// </summary>
internal static class RejectionBodies
{
    private static readonly byte[] StatusStart = "HTTP/1.1 4"u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Closing = "\r\nConnection: close\r\n"u8.ToArray();
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();

    public static ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var original = connection.Transport;
        // Inline: the copy to the socket runs within Kestrel's flush instead of as one more
        // thread-pool work item per answer.
        var outgoing = new Pipe(new PipeOptions(readerScheduler: PipeScheduler.Inline, useSynchronizationContext: false));
        connection.Transport = new DuplexPipe(original.Input, outgoing.Writer);
        var pump = PumpAsync(outgoing.Reader, original.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            await outgoing.Writer.CompleteAsync();
            await pump;
            connection.Transport = original;
        }
    };

    private static async Task PumpAsync(PipeReader reader, PipeWriter socket)
    {
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                if (buffer.Length is > 0 and < 1024 && IsClientError(buffer) && Rewrite(buffer) is { } answer)
                    socket.Write(answer);
                else
                    foreach (var segment in buffer)
                        socket.Write(segment.Span);
                reader.AdvanceTo(buffer.End);
                // One flush, one send, for whatever Kestrel flushed at once.
                if ((await socket.FlushAsync()).IsCompleted || read.IsCompleted || read.IsCanceled)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or InvalidOperationException or ObjectDisposedException)
        {
            // The client went away; nothing is left to send to it.
        }
        finally
        {
            await reader.CompleteAsync();
        }
    }

    private static bool IsClientError(ReadOnlySequence<byte> buffer)
    {
        Span<byte> start = stackalloc byte[StatusStart.Length];
        if (buffer.Length < start.Length)
            return false;
        buffer.Slice(0, start.Length).CopyTo(start);
        return start.SequenceEqual(StatusStart);
    }

    private static byte[]? Rewrite(ReadOnlySequence<byte> buffer)
    {
        var head = buffer.ToArray().AsSpan();
        if (!head.StartsWith(StatusStart) || !head.EndsWith(HeadEnd) || head.IndexOf(EmptyBody) < 0 || head.IndexOf(Closing) < 0
            || head.Length < 12 || !int.TryParse(Encoding.ASCII.GetString(head[9..12]), out var status))
            return null;
        var body = JsonSerializer.SerializeToUtf8Bytes(ApiError.ForBareStatus(status), JsonSerializerOptions.Web);
        var text = Encoding.ASCII.GetString(head);
        text = text.Replace("\r\nContent-Length: 0\r\n", $"\r\nContent-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n");
        return [.. Encoding.ASCII.GetBytes(text), .. body];
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
