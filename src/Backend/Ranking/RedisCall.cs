namespace Kravel.Backend.Ranking;

/// <summary>One call of a script: its keys, then its arguments, as Redis receives them.</summary>
internal sealed record RedisCall(IReadOnlyList<string> Keys, IReadOnlyList<string> Args);
