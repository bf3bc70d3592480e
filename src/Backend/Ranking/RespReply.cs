using System.Buffers.Text;
using System.Text;
using StackExchange.Redis;

namespace Kravel.Backend.Ranking;

/// <summary>Where one reply of Redis's protocol (RESP2) ends in what has been received so far.</summary>
internal static class RespReply
{
    /// <summary>
    /// The bytes the first reply in <paramref name="data"/> takes, 0 while it is not all there;
    /// <paramref name="error"/> its text where the reply is an error (errors inside an array are
    /// part of its value, not the call's failure).
    /// </summary>
    public static int Measure(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        var line = data.IndexOf("\r\n"u8);
        if (line < 0)
            return 0;
        var head = data[1..line];
        var used = line + 2;
        switch (data[0])
        {
            case (byte)'+' or (byte)':':
                return used;
            case (byte)'-':
                error = Encoding.UTF8.GetString(head);
                return used;
            case (byte)'$':
            {
                var length = Number(head);
                if (length < 0)
                    return used;
                return data.Length - used >= length + 2 ? used + (int)length + 2 : 0;
            }
            case (byte)'*':
            {
                var count = Number(head);
                for (long i = 0; i < count; i++)
                {
                    var item = Measure(data[used..], out _);
                    if (item == 0)
                        return 0;
                    used += item;
                }
                return used;
            }
            default:
                throw RedisScriptConnection.Failure(ConnectionFailureType.ProtocolFailure,
                    $"Redis sent a reply this connection does not read (it starts with byte {data[0]}).");
        }
    }

    private static long Number(ReadOnlySpan<byte> text) =>
        Utf8Parser.TryParse(text, out long value, out var used) && used == text.Length
            ? value
            : throw RedisScriptConnection.Failure(ConnectionFailureType.ProtocolFailure, "Redis sent a malformed length.");
}
