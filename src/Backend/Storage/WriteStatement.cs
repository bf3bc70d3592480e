namespace Kravel.Backend.Storage;

/// <summary>One parameterised statement of a group-committed write.</summary>
internal sealed record WriteStatement(string Sql, IReadOnlyList<(string Name, object? Value)> Parameters);
