using System.Data.Common;

namespace Kravel.Backend.Storage;

/// <summary>A schema step: SQL, or code for a change that SQL cannot express (re-deriving a value in C#).</summary>
internal sealed record Migration(int Version, string Description, string Sql,
    Func<DbConnection, DbTransaction, CancellationToken, Task>? Code = null);
