using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend;

/// <summary>
/// The backend inside the game's process: 127.0.0.1 on a port the system picks, SQLite in the
/// given folder. Lets the online features work on a machine with no server set up.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedBackend(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Address of the running server, ending in a slash (http://127.0.0.1:PORT/).</summary>
    public Uri BaseUrl { get; }

    /// <param name="port">A port chosen beforehand (the game hands its address out before the server is up); 0 lets the system pick.</param>
    public static Task<EmbeddedBackend> StartAsync(string dataDirectory, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new BackendSettings { DataDirectory = dataDirectory }, LogLevel.Warning, cancellationToken, port);

    public static async Task<EmbeddedBackend> StartAsync(BackendSettings settings, LogLevel minimumLogLevel = LogLevel.Warning,
        CancellationToken cancellationToken = default, int port = 0)
    {
        // No args and the library's own folder as content root: the host must not pick up the
        // game's command line, working directory or ASPNETCORE_* settings.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders().AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(minimumLogLevel);
        if (settings.LogSink is { } sink)
            builder.Logging.AddProvider(sink);
        // Listened to explicitly, so the endpoint gets the shared connection wiring itself (defaults set later would miss it).
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port, listen => listen.Use(Api.RejectionBodies.Middleware)));
        // The host's default lifetime takes Ctrl+C and SIGTERM for itself and only stops the
        // server; in the game's process they belong to the game, which stops the server last.
        builder.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
        builder.AddKravelBackend(settings);
        var app = builder.Build();
        app.MapKravelBackend();
        try
        {
            await app.InitializeKravelBackendAsync(cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedBackend(app, new Uri(address.TrimEnd('/') + "/"));
    }

    private sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default) => await _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync(CancellationToken.None);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
