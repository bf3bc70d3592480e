using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Kravel.Backend.Ranking;

/// <summary>Player ids are 64 random bits written as 16 upper-case hex digits.</summary>
internal static class PlayerIds
{
    public static string New() => Format(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)));

    // Every row of every answer formats one; the "X16" format string goes through the slow path of number formatting.
    public static string Format(ulong value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(ulong)];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, value);
        return Convert.ToHexString(bytes);
    }

    public static bool TryParse(string? text, out ulong value)
    {
        value = 0;
        return text is { Length: 16 }
            && text.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')
            && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }
}
