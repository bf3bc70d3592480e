namespace Kravel.Backend.Storage;

/// <summary>
/// One parameterised statement of a group-committed write. A statement <paramref name="ForRows"/>
/// (PostgreSQL only) takes every parameter as an array, one element per write of the batch that
/// runs it, and answers one row per element, led by the element's 1-based place: a batch's writes
/// of one such statement run as one.
/// </summary>
internal sealed record WriteStatement(string Sql, IReadOnlyList<(string Name, object? Value)> Parameters, bool ForRows = false);
