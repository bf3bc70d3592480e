using Microsoft.Extensions.Configuration;

namespace Kravel.Backend;

/// <summary>
/// Everything a Kravel backend can be told. The standalone server reads it from the command
/// line and environment; the embedded host and the tests build it in code.
/// </summary>
public sealed class BackendSettings
{
    public const string SqliteFileName = "kravel-backend.db";

    /// <summary>Folder of the SQLite file; ignored when <see cref="PostgresConnectionString"/> is set.</summary>
    public string DataDirectory { get; set; } = DataFolders.DefaultBackendFolder();

    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// Scale-out: Redis (host:port, or a StackExchange.Redis configuration string) holds the ranks
    /// that every server on the PostgreSQL database shares. Null: ranks in this server's memory.
    /// </summary>
    public string? RedisEndpoint { get; set; }

    /// <summary>Prefix of every Redis key, so that several deployments (or tests) can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "kravel:";

    /// <summary>
    /// Changes the Redis feed keeps (about) for the servers' copies of the ranks; a server that
    /// falls further behind reloads its copy.
    /// </summary>
    public int RankFeedLength { get; set; } = 100_000;

    /// <summary>
    /// Scale-out: every server reads the ranks from its own copy of Redis that follows the feed
    /// (false: each read asks Redis, a script per request).
    /// </summary>
    public bool RanksFromCopy { get; set; } = true;

    /// <summary>
    /// A request is parsed and its handler runs on the thread that completed the socket's receive,
    /// and its answer is sent from the thread that writes it, instead of a thread-pool hand-off
    /// each way (Kestrel's inline scheduling: a handler that blocked would hold up the sockets
    /// whose events came in with its own). Null: on in scale-out mode, where every handler soon
    /// waits on the network (the read barrier, PostgreSQL, Redis); off with SQLite, where it was
    /// not measured.
    /// </summary>
    public bool? InlineRequests { get; set; }

    internal bool RunsRequestsInline => InlineRequests ?? RedisEndpoint is not null;

    /// <summary>Lets an operator act on any player's account. Null disables it; never logged.</summary>
    public string? AdminKey { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    public IReadOnlyDictionary<string, int> Statistics { get; set; } =
        new Dictionary<string, int> { ["HighscoreRelease"] = 0, ["HighscoreBeta"] = 0 };

    /// <summary>The statistic shown on the public web page.</summary>
    public string PublicBoardStatistic { get; set; } = "HighscoreRelease";

    /// <summary>Base address that the privacy-page answer names. Unset: the request's host when it is one of
    /// <see cref="PublicHosts"/>, else the address the connection reached (never a Host header nobody vouched for).</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Host names (with port where it is not the scheme's) that may stand in the privacy address.</summary>
    public IReadOnlyList<string> PublicHosts { get; set; } = [];

    /// <summary>How long a start waits for a server that still holds the database (one killed a moment ago) to let go.</summary>
    public TimeSpan ClaimWait { get; set; } = TimeSpan.FromSeconds(5);

    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    public RateLimitSettings RateLimits { get; set; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>An extra log destination of an embedded server (tests read the log through it).</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? LogSink { get; set; }

    /// <summary>
    /// Reads <c>--data-dir</c>, <c>--db</c> (a PostgreSQL connection string), the admin key from
    /// <c>KRAVEL_ADMIN_KEY</c> or <c>Kravel:AdminKey</c>, and <c>Kravel:SessionLifetimeHours</c>,
    /// <c>Kravel:PublicBaseUrl</c>, <c>Kravel:PublicHosts</c>.
    /// </summary>
    public static BackendSettings FromConfiguration(IConfiguration configuration)
    {
        var settings = new BackendSettings();
        if (configuration["data-dir"] is { Length: > 0 } dataDir)
            settings.DataDirectory = Path.GetFullPath(dataDir);
        if (configuration["db"] is { Length: > 0 } db)
            settings.PostgresConnectionString = db;
        if (configuration["redis"] is { Length: > 0 } redis)
            settings.RedisEndpoint = redis;
        if (configuration["Kravel:RedisKeyPrefix"] is { Length: > 0 } prefix)
            settings.RedisKeyPrefix = prefix;
        if (int.TryParse(configuration["Kravel:RankFeedLength"], System.Globalization.CultureInfo.InvariantCulture, out var feedLength) && feedLength > 0)
            settings.RankFeedLength = feedLength;
        if (bool.TryParse(configuration["Kravel:RankCopy"], out var fromCopy))
            settings.RanksFromCopy = fromCopy;
        if (bool.TryParse(configuration["Kravel:InlineRequests"], out var inline))
            settings.InlineRequests = inline;
        settings.AdminKey = configuration["KRAVEL_ADMIN_KEY"] is { Length: > 0 } envKey ? envKey
            : configuration["Kravel:AdminKey"] is { Length: > 0 } key ? key : null;
        if (double.TryParse(configuration["Kravel:SessionLifetimeHours"], System.Globalization.CultureInfo.InvariantCulture, out var hours) && hours > 0)
            settings.SessionLifetime = TimeSpan.FromHours(hours);
        if (configuration["Kravel:PublicBaseUrl"] is { Length: > 0 } publicBase)
            settings.PublicBaseUrl = publicBase;
        configuration.GetSection("Kravel:RateLimits").Bind(settings.RateLimits);
        if (configuration["Kravel:PublicHosts"] is { Length: > 0 } hosts)
            settings.PublicHosts = hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return settings;
    }
}
