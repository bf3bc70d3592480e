/*
 * Runs a private redis-server child process on one loopback port, so a test can kill and restart
 * it while its clients keep the same endpoint. The constructor fixes port and folder, StartAsync
 * launches and waits, Stop may be followed by another StartAsync, and Dispose ends it for good.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kravel.Backend.Tests.Support;

/// <summary>A Redis of one test's own (Debian's redis-server), for a test that flushes and restarts it.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kravel-redis-" + Guid.NewGuid().ToString("N"));
    private Process? _process;

    public RedisProcess()
    {
        Directory.CreateDirectory(_folder);
        // Port 0 makes the system pick a free port; the listener is stopped again so that
        // redis-server can bind that number.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>Starts it on the same port each time and waits until it answers.</summary>
    public async Task StartAsync()
    {
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The empty --save and "--appendonly no" switch both kinds of persistence off.
        foreach (var argument in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _folder, "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        // Unread redirected pipes would fill up and block the server.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // A refused connection means not listening yet; 100 tries, 50 ms apart, allow about five
        // seconds.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"redis-server did not come up on port {Port}.");
    }

    public void Stop()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(_folder, recursive: true);
    }
}
