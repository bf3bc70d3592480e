/*
 * Builds and runs one ADO.NET command as a chain: Command creates it, With adds values, and
 * ExecuteAsync or ScalarAsync runs it. Both runners dispose the command, even when it throws, so
 * it serves one run; code that keeps a command for reuse must execute it directly.
 */
using System.Data.Common;

namespace Kravel.Backend.Storage;

/// <summary>Small helpers so that every statement is written with parameters, never by splicing values.</summary>
internal static class Db
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // ADO.NET writes SQL NULL as DBNull; a plain null can count as a parameter without a
        // value.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>Adds @p0..@pN and returns "@p0, @p1, ..." for an IN list.</summary>
    public static string WithList<T>(this DbCommand command, string prefix, IReadOnlyList<T> values)
    {
        var names = new string[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            names[i] = "@" + prefix + i;
            command.With(names[i], values[i]);
        }
        return string.Join(", ", names);
    }

    public static async Task<int> ExecuteAsync(this DbCommand command, CancellationToken cancellationToken = default)
    {
        await using (command)
            return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public static async Task<object?> ScalarAsync(this DbCommand command, CancellationToken cancellationToken = default)
    {
        await using (command)
        {
            var value = await command.ExecuteScalarAsync(cancellationToken);
            // SQL NULL and a result without rows both come back as null, so callers can't tell
            // them apart.
            return value is DBNull ? null : value;
        }
    }

    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
