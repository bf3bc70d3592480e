using System.Security.Cryptography;
using System.Text;

namespace Kravel.Backend.Ranking;

/// <summary>A script as the script connection sends it: by its SHA-1 while Redis has it, by its text when not.</summary>
internal sealed class RedisCallScript(string body)
{
    public string Body { get; } = body;

    public string Sha { get; } = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(body)));
}
