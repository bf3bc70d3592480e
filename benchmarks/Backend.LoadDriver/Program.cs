using System.Diagnostics;
using System.Runtime.InteropServices;
using Kravel.Backend;
using Kravel.Backend.LoadDriver;
using Kravel.Backend.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

// Load driver for the leaderboard server: seeds players straight into a fresh database, starts
// the server(s) on it (127.0.0.1 only) and measures over HTTP with concurrent clients (each
// phase over one plain keep-alive connection per client, which costs the driver far less than
// HttpClient; logins and the rank check use HttpClient).
//
//   dotnet run -c Release --project benchmarks/Backend.LoadDriver -- [--store sqlite|postgres] [--instances 1,3] [--peer redis]
//       [--players 1000000] [--clients 32] [--seconds 10] [--probes 10000] [--pg CONNECTION] [--in-process] [--no-single]
//       [--cpus auto|driver=0-5;redis=8;postgres=6,7;server=13-14;server=11-12;server=9-10] [--server-cores N] [--alternate 5]
//
// One run measures, side by side: one server on --store with ranks in its memory (the embedded
// mode, SQLite, unless --no-single), then for each number in --instances that many servers in
// scale-out mode (PostgreSQL + a Redis of the driver's own), then with --peer redis the same
// workload against a bare Redis sorted set with appendfsync always. Servers run as child
// processes (the standalone server) unless --in-process is given for the single one.
// PostgreSQL takes --pg or KRAVEL_TEST_PG (a role that may create databases); the driver makes
// databases of its own and drops each as soon as its mode is measured (a million players take
// some hundred MiB per copy, on a disk that others share). Each phase is bounded by --seconds.
// --cpus gives the driver, each server, Redis and PostgreSQL cores of their own (auto: --server-cores
// for each server from the highest core down, one for Redis, two for PostgreSQL, the rest for the
// driver; without --server-cores the driver gets as many as all servers together); server n keeps
// its cores in every mode, so one server and three compare like with like. The largest scale-out
// mode then also compares one of its servers with all of them in alternating slices (--alternate):
// the separate modes run a minute or more apart, and the machine's speed moves in that time.
// For the same reason the bare Redis is started, seeded and read from first, and each mode's posts
// are also compared with its posts in alternating slices (--alternate rounds of 2 s each); its own
// posts phase comes last.
// PostgreSQL's processes are moved for the run and given back their cores at the end: give the
// driver a cluster of its own, or every other user of that cluster shares its two cores meanwhile.

var options = Options.Parse(args);
var placement = options.Cpus is { } cpus ? CpuPlacement.Parse(cpus, Math.Max(1, options.Instances.DefaultIfEmpty(1).Max()), options.ServerCores) : null;
placement?.PinDriver();
// Ctrl+C or a kill skips the finally below; PostgreSQL must not keep the run's two cores.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => placement?.Restore());
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => placement?.Restore());
Console.WriteLine($"load driver: store={options.Store} instances={string.Join(',', options.Instances)} peer={options.Peer ?? "none"} " +
    $"players={options.Players:N0} clients={options.Clients} seconds/phase={options.Seconds} probes={options.Probes:N0}");
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}{LoadAverage()}");
Console.WriteLine(placement is null ? "cpus: not placed (every process may use every core)" : $"cpus: {placement.Describe()}");

var clock = Stopwatch.StartNew();
var players = Seeder.Make(options.Players, seed: 20261222);
var probes = Phases.PickProbes(players, options.Probes, new Random(7));
var expected = Phases.ExpectedPositions(players, probes);
Console.WriteLine($"made {players.Length:N0} players and the true positions of {probes.Length:N0} probes in {clock.Elapsed.TotalSeconds:0.0} s");
var results = new List<Measurement>();
var alternated = new List<(string Phase, int Servers, double One, double All)>();
var postsAlternated = new List<(string Mode, double Ours, double Redis)>();
RedisPeer? peer = null;
var admin = options.Postgres ?? Environment.GetEnvironmentVariable("KRAVEL_TEST_PG");
var databases = new List<string>();
var folders = new List<string>();
// PostgreSQL's CPU is measured where it runs on this machine.
int? postmaster = null;

try
{
    if (admin is not null && (options.Instances.Count > 0 || options.Store == "postgres"))
    {
        var backend = await PostgresBackendPidAsync();
        postmaster = CpuPlacement.PostmasterOf(backend);
        if (placement is not null)
            Console.WriteLine("cpus: " + placement.PinPostgres(backend));
    }
    var peerResults = new List<Measurement>();
    if (options.Peer == "redis")
    {
        peer = await RedisPeer.StartAsync(options, players, probes, placement?.Redis);
        peerResults.AddRange(await peer.ReadsAsync(options, players, probes, expected));
    }
    if (!options.SkipSingle)
    {
        var settings = new BackendSettings { DataDirectory = NewFolder() };
        if (options.Store == "postgres")
            settings.PostgresConnectionString = await NewDatabaseAsync(template: null);
        await SeedAsync(settings);
        var mode = options.Store == "sqlite" ? "embedded (SQLite, ranks in memory)" : "one server (PostgreSQL, ranks in memory)";
        results.AddRange(await MeasureAsync(mode, settings, 1));
        await DropAsync(settings);
    }
    if (options.Instances.Count > 0)
    {
        // Seeded once; every scale-out run gets a copy made by PostgreSQL from this template.
        var template = await NewDatabaseAsync(template: null);
        await SeedAsync(new BackendSettings { PostgresConnectionString = template });
        NpgsqlConnection.ClearAllPools();
        foreach (var count in options.Instances)
        {
            await using var redis = await RedisServer.StartAsync(durable: false, placement?.Redis);
            var settings = new BackendSettings { PostgresConnectionString = await NewDatabaseAsync(template), RedisEndpoint = redis.Endpoint };
            results.AddRange(await MeasureAsync($"scale-out, {count} server{(count == 1 ? "" : "s")} (PostgreSQL + Redis)", settings, count, redis));
            Console.WriteLine($"Redis of the scale-out run: resident {redis.ResidentBytes / 1_048_576} MiB");
            await DropAsync(settings);
        }
        await DropAsync(new BackendSettings { PostgresConnectionString = template });
    }
    if (peer is not null)
    {
        Console.WriteLine();
        peerResults.Add(await peer.PostsAsync(options));
        results.AddRange(peerResults);
    }
    PrintTable(results);
    foreach (var (phase, servers, one, all) in alternated)
        Console.WriteLine($"{servers} servers ÷ 1 of them, alternated on the same servers, {phase}: {all / one:0.00}× ({all:N0} against {one:N0} req/s)");
    foreach (var (mode, ours, redis) in postsAlternated)
        Console.WriteLine($"{mode} ÷ Redis, score posts alternated with it: {ours / redis:0.00} ({ours:N0} against {redis:N0} posts/s)");
    // Tail latencies mean little on a machine that is busy with other work; say how busy it was.
    Console.WriteLine($"done in {clock.Elapsed.TotalMinutes:0.0} min{LoadAverage()}");
}
finally
{
    if (peer is not null)
        await peer.DisposeAsync();
    placement?.Restore();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    foreach (var folder in folders.Where(Directory.Exists))
        Directory.Delete(folder, recursive: true);
    foreach (var database in databases.ToList())
        await DropDatabaseAsync(database);
}

async Task DropAsync(BackendSettings settings)
{
    if (settings.PostgresConnectionString is { } pg)
        await DropDatabaseAsync(new NpgsqlConnectionStringBuilder(pg).Database!);
    else
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(settings.DataDirectory, recursive: true);
        folders.Remove(settings.DataDirectory);
    }
}

async Task DropDatabaseAsync(string database)
{
    NpgsqlConnection.ClearAllPools();
    await using var connection = new NpgsqlConnection(admin);
    await connection.OpenAsync();
    // Names are made here from GUIDs; nothing from outside is spliced in.
    await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)", connection).ExecuteNonQueryAsync();
    databases.Remove(database);
}

async Task<List<Measurement>> MeasureAsync(string mode, BackendSettings settings, int instances, RedisServer? redis = null)
{
    Console.WriteLine();
    Console.WriteLine($"== {mode}");
    var started = Stopwatch.StartNew();
    var servers = new List<ServerProcess>();
    EmbeddedBackend? inProcess = null;
    try
    {
        if (options.InProcess && instances == 1 && settings.RedisEndpoint is null)
        {
            inProcess = await EmbeddedBackend.StartAsync(settings, LogLevel.Warning);
        }
        else
        {
            for (var i = 0; i < instances; i++)
            {
                var number = i;
                // The first server of a scale-out run builds Redis from the database; show its progress.
                servers.Add(await ServerProcess.StartAsync(settings, placement?.Servers[i],
                    line => { if (line.Contains("RedisLeaderboards")) Console.WriteLine($"  server {number + 1}: {line.Trim()}"); }));
            }
        }
        var workingSet = servers.Count > 0 ? servers.Sum(s => s.WorkingSetBytes) : Environment.WorkingSet;
        Console.WriteLine($"{instances} server(s) up in {started.Elapsed.TotalSeconds:0.00} s (migrations + ranks of {players.Length:N0} rows), " +
            $"working set {workingSet / 1_048_576} MiB in all");
        var https = (inProcess is not null ? [inProcess.BaseUrl] : servers.Select(s => s.BaseUrl)).Select(url =>
            new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = url,
            }).ToArray();
        var sessions = await Phases.LoginAsync(https, probes.Select(i => players[i].CustomId).ToArray(), options.Clients);
        var cpu = new CpuMeter(servers.Select(s => s.Process).ToList(), redis?.Process, settings.PostgresConnectionString is null ? null : postmaster, placement);
        await using var redisAdmin = redis is null ? null : await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Endpoint + ",allowAdmin=true");
        var scheduling = new SchedulingMeter(servers.Select(s => s.Process).ToList(), placement?.Servers.Take(instances).SelectMany(c => c).ToArray(),
            redisAdmin?.GetServer(redis!.Endpoint));
        const string top = "api/v1/leaderboards/HighscoreRelease?start=0&max=100&version=0";
        const string around = "api/v1/leaderboards/HighscoreRelease/around-me?max=10&version=0";
        await Phases.WarmUpAsync(https, sessions, options.Clients, top, around);
        var measured = new List<Measurement>
        {
            await Phases.RunAsync(mode, "top-100  ", options, https, sessions, top, cpu, scheduling),
            await Phases.RunAsync(mode, "around-me", options, https, sessions, around, cpu, scheduling),
        };
        if (instances > 1 && instances == options.Instances.Max() && options.Instances.Contains(1) && options.AlternateRounds > 0)
        {
            foreach (var (label, path) in new[] { ("top-100  ", top), ("around-me", around) })
            {
                var (one, all) = await Phases.AlternateAsync(label, options, https, sessions, path, cpu, options.AlternateRounds, TimeSpan.FromSeconds(2));
                alternated.Add((label.Trim(), instances, one, all));
            }
        }
        await Phases.CheckRanksAsync(https, players, probes, expected, sessions, options.Clients);
        var scores = Phases.StartingScores(options);
        measured.Add(await Phases.PostScoresAsync(mode, options, https, sessions, scores, cpu));
        if (peer is not null && options.AlternateRounds > 0)
        {
            var (ours, bare) = await Phases.AlternatePostsAsync(options, https, sessions, scores, peer, options.AlternateRounds, TimeSpan.FromSeconds(2));
            postsAlternated.Add((mode, ours, bare));
        }
        foreach (var http in https)
            http.Dispose();
        return measured;
    }
    finally
    {
        foreach (var server in servers)
            await server.DisposeAsync();
        if (inProcess is not null)
            await inProcess.DisposeAsync();
    }
}

async Task SeedAsync(BackendSettings settings)
{
    var seeding = Stopwatch.StartNew();
    await using Database database = settings.PostgresConnectionString is { } pg ? new PostgresDatabase(pg) : new SqliteDatabase(BackendSetup.SqliteFile(settings));
    await Migrator.MigrateAsync(database, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    await Seeder.SeedAsync(database, players);
    Console.WriteLine($"seeded {players.Length:N0} players into {database.Kind} in {seeding.Elapsed.TotalSeconds:0.0} s");
    // PostgreSQL keeps no rank index (Redis ranks there): a COUNT would scan the table.
    if (database is SqliteDatabase)
        await Phases.CountQueryAsync(database, players, options);
}

async Task<string> NewDatabaseAsync(string? template)
{
    if (admin is null)
        throw new InvalidOperationException("PostgreSQL needs --pg CONNECTION or KRAVEL_TEST_PG.");
    var name = "kravel_load_" + Guid.NewGuid().ToString("N");
    await using (var connection = new NpgsqlConnection(admin))
    {
        await connection.OpenAsync();
        // Names are made here from GUIDs; nothing from outside is spliced in.
        var templateName = template is null ? "" : $" TEMPLATE \"{new NpgsqlConnectionStringBuilder(template).Database}\"";
        await new NpgsqlCommand($"CREATE DATABASE \"{name}\"{templateName}", connection).ExecuteNonQueryAsync();
    }
    databases.Add(name);
    return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 64 }.ConnectionString;
}

async Task<int> PostgresBackendPidAsync()
{
    await using var connection = new NpgsqlConnection(admin);
    await connection.OpenAsync();
    return (int)(await new NpgsqlCommand("SELECT pg_backend_pid()", connection).ExecuteScalarAsync())!;
}

string NewFolder()
{
    var folder = Path.Combine(Path.GetTempPath(), "kravel-load-" + Guid.NewGuid().ToString("N"));
    folders.Add(folder);
    return folder;
}

static void PrintTable(List<Measurement> results)
{
    Console.WriteLine();
    // Two baselines for own ranks: Redis running the script, and Redis answering with the plain commands our servers now use.
    Console.WriteLine("| mode | phase | req/s | p50 ms | p99 ms | ÷ Redis | ÷ Redis, plain commands |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var m in results)
    {
        string Ratio(string peerMode)
        {
            var peer = results.FirstOrDefault(r => r.Mode == peerMode && r.Phase == m.Phase);
            return peer is null || m.Mode.StartsWith("Redis") ? "" : $"{m.RequestsPerSecond / peer.RequestsPerSecond:0.00}";
        }
        Console.WriteLine($"| {m.Mode} | {m.Phase} | {m.RequestsPerSecond:N0} | {m.P50Milliseconds:0.00} | {m.P99Milliseconds:0.00} | " +
            $"{Ratio("Redis sorted set")} | {Ratio("Redis sorted set, plain commands")} |");
    }
    var scaleOut = results.Where(r => r.Mode.StartsWith("scale-out")).GroupBy(r => r.Mode).ToList();
    if (scaleOut.Count >= 2)
    {
        var first = scaleOut[0].ToList();
        foreach (var group in scaleOut.Skip(1))
            foreach (var m in group.Where(m => m.Phase != "score posts"))
                Console.WriteLine($"{group.Key} ÷ {scaleOut[0].Key}, {m.Phase}: {m.RequestsPerSecond / first.First(f => f.Phase == m.Phase).RequestsPerSecond:0.00}×");
    }
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? ", load average " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "";
