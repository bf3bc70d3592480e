using Npgsql;

namespace Kravel.Backend.Tests.Support;

/// <summary>A database of its own for one test, dropped afterwards.</summary>
public sealed class PostgresScope : IAsyncDisposable
{
    public static string? AdminConnectionString => Environment.GetEnvironmentVariable("KRAVEL_TEST_PG");

    private readonly string name;

    private PostgresScope(string name, string connectionString)
    {
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresScope> CreateAsync()
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException("KRAVEL_TEST_PG is not set.");
        var name = "kravel_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // The name is made here from a GUID, never from outside input.
            await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Tests run side by side, each with its own server; keep their pools well under max_connections.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 10 };
        return new PostgresScope(name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
