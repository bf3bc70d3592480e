/*
 * Wires the backend into an ASP.NET Core host in three steps: services are registered on the
 * builder, storage is prepared on the built app before it takes requests, and middleware and
 * routes are mapped onto it. The steps share state only through the service container, where the
 * settings object and the stores are singletons. Preparing storage turns a full disk into a
 * BackendStartException with a readable message. Once requests run, the order of the middleware
 * decides which layer turns a failure into the JSON error body.
 */
using System.Data.Common;
using Kravel.Backend.Api;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend;

/// <summary>The wiring shared by the standalone server and the embedded host.</summary>
public static class BackendSetup
{
    /// <summary>
    /// Inline scheduling and the kind of leaderboards are chosen while this method runs, so
    /// changing the settings object afterwards does not switch them. The database is chosen later,
    /// when it is first resolved.
    /// </summary>
    public static WebApplicationBuilder AddKravelBackend(this WebApplicationBuilder builder, BackendSettings settings)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.AddServerHeader = false;
            // Endpoint defaults reach only endpoints configured after this call; one added with
            // Listen earlier would still send Kestrel's own rejections with an empty body.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(RejectionBodies.Middleware));
        });
        if (settings.RunsRequestsInline)
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        // One line per request is noise for a game server; warnings and our own lines stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // With any level of it on, hosting starts an Activity and a log scope for every request,
        // for lines we never write; its start-up failures still end the server with the exception.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Services.Configure<JsonOptions>(json =>
        {
            json.SerializerOptions.MaxDepth = 16;
            // A missing field or a number sent as text is a malformed request, not a 0 or a guess.
            json.SerializerOptions.RespectRequiredConstructorParameters = true;
            // A JSON null for a non-nullable property fails while parsing instead of reaching a
            // handler. Elements inside a list are not covered, so handlers check those themselves.
            json.SerializerOptions.RespectNullableAnnotations = true;
            json.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddAbuseLimits(settings.RateLimits);
        // The factory runs on first resolve, and with SQLite that is also when the data folder is
        // created.
        builder.Services.AddSingleton<Database>(_ => settings.PostgresConnectionString is { } postgres
            ? new PostgresDatabase(postgres)
            : new SqliteDatabase(SqliteFile(settings)));
        builder.Services.AddSingleton(new StatisticCatalog(settings.Statistics));
        builder.Services.AddSingleton(services => AnalyticsDatabase.For(settings, services.GetRequiredService<Database>()));
        builder.Services.AddSingleton<StorageHealth>();
        builder.Services.AddSingleton<GroupCommit>();
        builder.Services.AddHostedService<HousekeepingService>();
        builder.Services.AddSingleton<PlayerStore>();
        builder.Services.AddSingleton<StatisticStore>();
        builder.Services.AddSingleton<JobStore>();
        builder.Services.AddSingleton<AnalyticsStore>();
        if (settings.RedisEndpoint is null)
            builder.Services.AddSingleton<Leaderboards, MemoryLeaderboards>();
        else
            builder.Services.AddSingleton<Leaderboards, RedisLeaderboards>();
        builder.Services.AddSingleton<SessionCache>();
        builder.Services.AddSingleton<TopListCache>();
        return builder;
    }

    /// <summary>Migrates the database and builds the rank indexes; call before the server takes requests.</summary>
    public static async Task InitializeKravelBackendAsync(this WebApplication app, CancellationToken cancellationToken = default)
    {
        var settings = app.Services.GetRequiredService<BackendSettings>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kravel.Backend");
        var database = app.Services.GetRequiredService<Database>();
        try
        {
            await PrepareStorageAsync(app, settings, logger, database, cancellationToken);
        }
        catch (Exception e) when (database.IsStorageFull(e) || e is DbException inner && database.IsStorageFull(inner))
        {
            // The filter lets every other exception pass unchanged; this one keeps the cause as
            // its inner exception.
            throw new BackendStartException($"The disk holding the {database.Kind} database{Where(database)} is full; the backend cannot start until there is room again.", e);
        }
        logger.LogInformation("BackendSetup - InitializeKravelBackendAsync(): {Kind} storage ready{Where}", database.Kind, Where(database));
    }

    /// <summary>
    /// Only SQLite has a path to name. For PostgreSQL the text is empty, which keeps the connection
    /// string out of logs and error messages.
    /// </summary>
    private static string Where(Database database) => database is SqliteDatabase sqlite ? " at " + sqlite.FilePath : "";

    /// <summary>
    /// The order matters: the claim or the mode check comes before anything is written, the cleanup
    /// runs on a migrated schema, and the ranks are loaded last.
    /// </summary>
    private static async Task PrepareStorageAsync(WebApplication app, BackendSettings settings, ILogger logger, Database database,
        CancellationToken cancellationToken)
    {
        // Shared ranks let any number of servers use the database; ranks in memory need it to themselves.
        if (settings.RedisEndpoint is null)
            await database.ClaimAsync(settings.ClaimWait, cancellationToken);
        else if (database is not PostgresDatabase)
            throw new BackendStartException("Scale-out mode (--redis) needs PostgreSQL (--db): SQLite is a file of one machine.");
        await Migrator.MigrateAsync(database, settings.Time, logger, cancellationToken);
        var analytics = app.Services.GetRequiredService<AnalyticsDatabase>();
        // Analytics may share the main database object, which was migrated just above; only a
        // separate one needs its own run.
        if (analytics.Database != database)
            await Migrator.MigrateAsync(analytics.Database, settings.Time, logger, cancellationToken);
        var (sessions, jobs) = await Housekeeping.RunAsync(database, settings.Time.GetUtcNow(), cancellationToken);
        if (sessions + jobs > 0)
            logger.LogInformation("BackendSetup - InitializeKravelBackendAsync(): removed {Sessions} expired sessions and {Jobs} finished jobs older than 30 days", sessions, jobs);
        await app.Services.GetRequiredService<Leaderboards>().LoadAsync(cancellationToken);
    }

    public static WebApplication MapKravelBackend(this WebApplication app)
    {
        // The outermost layer, so it sees what the inner ones let through. StorageFaults sits
        // inside it and takes full-disk errors first, which is why those never reach the general
        // handler unless the response has already started.
        app.UseExceptionHandler(error => error.Run(WriteUnhandledAsync));
        app.UseMiddleware<StorageFaults>();
        // WebApplication puts routing ahead of this pipeline unless UseRouting is called
        // explicitly, so the limiter already knows the matched endpoint and the policy set on it.
        app.UseRateLimiter();
        app.Use(static (context, next) =>
        {
            // The content type is known only once a handler has run, so the headers are set at the
            // last moment before sending. An HTML page gets both headers, a JSON answer only the
            // first. Passing the response as state keeps the lambda static, without a closure per
            // request.
            context.Response.OnStarting(static state =>
            {
                var response = (HttpResponse)state;
                response.Headers.XContentTypeOptions = "nosniff";
                if (response.ContentType?.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) == true)
                    response.Headers.ContentSecurityPolicy = PagesApi.ContentSecurityPolicy;
                return Task.CompletedTask;
            }, context.Response);
            return next(context);
        });
        // Routing misses, binding failures and size limits end without a body; give them the error shape too.
        app.UseStatusCodePages(async context =>
        {
            // The middleware calls this only for a status from 400 to 599 with no content length
            // or content type set, so an error body written by a handler is left alone. A routing
            // miss, for example, arrives as a bare 404 and leaves with the JSON body for 404.
            var response = context.HttpContext.Response;
            if (response.StatusCode >= 400 && !response.HasStarted)
                await response.WriteAsJsonAsync(ApiError.ForBareStatus(response.StatusCode));
        });
        app.MapAuthApi();
        app.MapStatisticsApi();
        app.MapLeaderboardsApi();
        app.MapPlayersApi();
        app.MapJobsApi();
        app.MapAnalyticsApi();
        app.MapPagesApi();
        return app;
    }

    /// <summary>
    /// SQLite can create its file but not a missing folder, so the folder is made first; an
    /// existing one is left as it is.
    /// </summary>
    internal static string SqliteFile(BackendSettings settings)
    {
        Directory.CreateDirectory(settings.DataDirectory);
        return Path.Combine(settings.DataDirectory, BackendSettings.SqliteFileName);
    }

    /// <summary>
    /// Maps the exception to a status and sends only the body for that status, so no exception text
    /// reaches the client. A body over the size limit keeps its 413, a TimeoutException becomes
    /// 503, and an unexpected NullReferenceException becomes 500.
    /// </summary>
    private static async Task WriteUnhandledAsync(HttpContext context)
    {
        var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var status = failure switch
        {
            BadHttpRequestException bad => bad.StatusCode,
            // A database that cannot be reached is an outage, not a fault of this request.
            DbException { IsTransient: true } or TimeoutException or StackExchange.Redis.RedisException => StatusCodes.Status503ServiceUnavailable,
            _ => StatusCodes.Status500InternalServerError,
        };
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(ApiError.ForBareStatus(status));
    }
}
