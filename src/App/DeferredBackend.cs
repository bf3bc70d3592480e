using System.Net;
using System.Net.Sockets;
using Kravel.Backend;
using Kravel.Engine.Logging;

namespace Kravel.App;

/// <summary>
/// The built-in backend, started only once the first frame is on screen (building its host costs
/// more than the rest of the start-up together). Its address is fixed beforehand on a free
/// loopback port, so the game's clients exist from the start; what they send before the server
/// is up waits for it (<see cref="Gate"/>) instead of failing.
/// </summary>
public sealed class DeferredBackend
{
    private readonly string _folder;
    private readonly Log _log;
    private readonly Task<int> _port;
    private Uri? _baseUrl;
    private readonly TaskCompletionSource<EmbeddedBackend?> _server = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;

    public DeferredBackend(string folder, Log log)
    {
        _folder = folder;
        _log = log;
        // Asked on a worker: the first socket of the process costs the window's opening some 30 ms otherwise.
        _port = Task.Run(FreeLoopbackPort);
    }

    /// <summary>The server's address (waits for the port to be picked, the first time).</summary>
    public Uri BaseUrl => _baseUrl ??= new Uri($"http://127.0.0.1:{_port.GetAwaiter().GetResult()}/");

    /// <summary>The server once it runs; null when it could not start (the game then plays offline).</summary>
    public Task<EmbeddedBackend?> Server => _server.Task;

    /// <summary>Starts the server on a worker; later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(_folder);
                _server.SetResult(await EmbeddedBackend.StartAsync(_folder, await _port.ConfigureAwait(false)).ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.Warning($"DesktopApp - StartEmbedded() the built-in backend could not start, playing offline: {ex.GetType().Name}: {ex.Message}");
                _server.SetResult(null);
            }
        });
    }

    /// <summary>A handler for a client of this server: each request waits until the server is up.</summary>
    public HttpMessageHandler Gate(TimeSpan connectTimeout) =>
        new ReadyGate(Server) { InnerHandler = new SocketsHttpHandler { ConnectTimeout = connectTimeout } };

    /// <summary>The server if it was started, waiting up to <paramref name="wait"/> for its start; null for one never started.</summary>
    public EmbeddedBackend? StartedServer(TimeSpan wait, out bool timedOut)
    {
        timedOut = false;
        if (Volatile.Read(ref _started) == 0) return null;
        timedOut = !Server.Wait(wait);
        return timedOut ? null : Server.Result;
    }

    // The system's pick, released again for the server to take; another program grabbing it in
    // between makes the server's start fail, which plays offline as any failed start does.
    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class ReadyGate(Task<EmbeddedBackend?> server) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (await server.WaitAsync(cancellationToken).ConfigureAwait(false) is null)
                throw new HttpRequestException("the built-in backend did not start");
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }
}
