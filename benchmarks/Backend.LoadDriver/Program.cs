using System.Diagnostics;
using System.Net.Http.Json;
using Kravel.Backend;
using Kravel.Backend.Contracts;
using Kravel.Backend.LoadDriver;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

// Load driver for the leaderboard server: seeds players straight into a fresh database, starts
// the server on it (127.0.0.1) and measures over HTTP with concurrent clients.
//
//   dotnet run -c Release --project benchmarks/Backend.LoadDriver -- --store sqlite|postgres
//       [--players 1000000] [--clients 32] [--seconds 10] [--probes 10000] [--pg CONNECTION] [--in-process]
//
// The server runs as a child process (the standalone server) unless --in-process is given.
// PostgreSQL takes --pg or KRAVEL_TEST_PG (a role that may create databases); the driver makes
// a database of its own and drops it at the end.

var options = Options.Parse(args);
Console.WriteLine($"load driver: store={options.Store} players={options.Players:N0} clients={options.Clients} seconds/phase={options.Seconds} probes={options.Probes:N0}");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}{LoadAverage()}");

var dataDirectory = Path.Combine(Path.GetTempPath(), "kravel-load-" + Guid.NewGuid().ToString("N"));
string? postgresDatabase = null;
var settings = new BackendSettings { DataDirectory = dataDirectory };
if (options.Store == "postgres")
{
    var admin = options.Postgres ?? Environment.GetEnvironmentVariable("KRAVEL_TEST_PG")
        ?? throw new InvalidOperationException("PostgreSQL needs --pg CONNECTION or KRAVEL_TEST_PG.");
    postgresDatabase = "kravel_load_" + Guid.NewGuid().ToString("N");
    await using (var connection = new NpgsqlConnection(admin))
    {
        await connection.OpenAsync();
        await new NpgsqlCommand($"CREATE DATABASE \"{postgresDatabase}\"", connection).ExecuteNonQueryAsync();
    }
    settings.PostgresConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase, MaxPoolSize = 64 }.ConnectionString;
}

try
{
    var clock = Stopwatch.StartNew();
    var players = Seeder.Make(options.Players, seed: 20261222);
    await using (Database database = settings.PostgresConnectionString is { } pg ? new PostgresDatabase(pg) : new SqliteDatabase(BackendSetup.SqliteFile(settings)))
    {
        await Migrator.MigrateAsync(database, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        await Seeder.SeedAsync(database, players);
        Console.WriteLine($"seeded {players.Length:N0} players in {clock.Elapsed.TotalSeconds:0.0} s");
        await Phases.CountQueryAsync(database, players, options);
    }

    clock.Restart();
    Uri baseUrl;
    await using var inProcess = options.InProcess ? await EmbeddedBackend.StartAsync(settings, LogLevel.Warning) : null;
    await using var child = options.InProcess ? null : await ServerProcess.StartAsync(settings);
    baseUrl = inProcess?.BaseUrl ?? child!.BaseUrl;
    var workingSet = child?.WorkingSetBytes ?? Environment.WorkingSet;
    Console.WriteLine($"server start ({(options.InProcess ? "in this process" : "child process")}; migrations + rank index of {players.Length:N0} rows): " +
        $"{clock.Elapsed.TotalSeconds:0.00} s, server working set {workingSet / 1_048_576} MiB");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        BaseAddress = baseUrl,
    };
    var random = new Random(7);
    var probes = Phases.PickProbes(players, options.Probes, random);
    var sessions = await Phases.LoginAsync(http, probes.Select(i => players[i].CustomId).ToArray(), options.Clients);
    Console.WriteLine($"logged in {sessions.Length:N0} probe players");

    await Phases.RunAsync("top-100  ", options, http, sessions, (_, _) => $"api/v1/leaderboards/{Seeder.Statistic}?start=0&max=100&version=0");
    await Phases.RunAsync("around-me", options, http, sessions, (_, r) => $"api/v1/leaderboards/{Seeder.Statistic}/around-me?max=10&version=0");
    await Phases.CheckRanksAsync(http, players, probes, sessions, options.Clients);
    await Phases.PostScoresAsync(options, http, sessions);
    // Tail latencies mean little on a machine that is busy with other work; say how busy it was.
    Console.WriteLine($"done{LoadAverage()}");
}
finally
{
    SqliteConnectionPools.Clear();
    if (Directory.Exists(dataDirectory))
        Directory.Delete(dataDirectory, recursive: true);
    if (postgresDatabase is not null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(options.Postgres ?? Environment.GetEnvironmentVariable("KRAVEL_TEST_PG"));
        await connection.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{postgresDatabase}\" WITH (FORCE)", connection).ExecuteNonQueryAsync();
    }
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? ", load average " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";

internal static class SqliteConnectionPools
{
    public static void Clear() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}
