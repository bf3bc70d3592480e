/*
 * Runs a private redis-server child process for a load run and cleans up after it. StartAsync
 * makes a temporary folder, picks a port, launches the process and hands back an instance once a
 * TCP connection succeeds, so a caller never holds a server that has not yet accepted one. The
 * instance then owns both process and folder until DisposeAsync ends the one and deletes the
 * other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kravel.Backend.LoadDriver;

/// <summary>A redis-server of the driver's own on 127.0.0.1 and a free port, removed with its folder at the end.</summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public Process Process => _process;

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <param name="durable">appendonly with appendfsync always: every write on disk before Redis answers it.</param>
    public static async Task<RedisServer> StartAsync(bool durable, int[]? cores)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kravel-load-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Binding to port 0 makes the system assign a free port. The listener must stop before
            // the launch, or redis-server could not bind that port.
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var start = CpuPlacement.StartInfo("redis-server", cores);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            string[] arguments = ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
                .. durable ? (string[])["--appendonly", "yes", "--appendfsync", "always"] : ["--appendonly", "no"]];
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start (is it installed?)");
            // Both redirected streams have to be drained, because a full pipe would block
            // redis-server on its next write.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Refused connections are retried after 50 ms, so 100 attempts allow about 5 seconds
            // plus the connect time itself.
            for (var attempt = 0; attempt < 100; attempt++)
            {
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    return new RedisServer(process, folder, port);
                }
                catch (SocketException)
                {
                    await Task.Delay(50);
                }
            }
            process.Kill();
            throw new InvalidOperationException($"redis-server did not answer on port {port}.");
        }
    }

    public long ResidentBytes
    {
        get
        {
            // Process caches its figures, so without Refresh a second reading could repeat the
            // first.
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill returns before the process is gone; waiting keeps it from still using the
            // folder when that is deleted.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
