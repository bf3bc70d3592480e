/*
 * Launches the backend as a child process and finds its address by reading its console output.
 * StartAsync builds the command line from the settings, attaches output handlers and waits for the
 * line that announces the listening URL. Only then does it return an instance, whose BaseUrl is
 * ready for requests. DisposeAsync kills the process tree and waits for it to end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// The standalone server as a child process, as it runs in production: its thread pool and
/// collector are its own, not shared with the driver's 32 clients.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public Process Process => process;

    /// <summary>The load has thousands of posts a second from a few sessions, so the server's abuse limits are off.</summary>
    public static async Task<ServerProcess> StartAsync(BackendSettings settings, int[]? cores, Action<string>? onLine = null)
    {
        // The host named in DOTNET_HOST_PATH is preferred; if that is unset or empty, dotnet is
        // looked up on the PATH.
        var start = CpuPlacement.StartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet", cores);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Port 0 lets the server choose a free port, which is why the address must be read from
        // its output. A PostgreSQL connection string takes precedence over the data directory.
        string[] arguments = [Path.Combine(AppContext.BaseDirectory, "Kravel.Backend.dll"), "--urls", "http://127.0.0.1:0",
            .. settings.PostgresConnectionString is { } pg ? ["--db", pg] : (string[])["--data-dir", settings.DataDirectory],
            .. settings.RedisEndpoint is { } redis ? ["--redis", redis] : (string[])[],
            "--Kravel:RateLimits:ScorePostsPerMinute", "0", "--Kravel:RateLimits:AnalyticsBatchesPerMinute", "0",
            "--Kravel:RateLimits:AccountsPerHour", "0", "--Kravel:RateLimits:RenamesPerMinute", "0"];
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that completing this from the output handler does
        // not run the waiting code on the reader's callback.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream.
            if (e.Data is null)
                return;
            // The callback gets every output line, including those after startup, on the thread
            // that raises the event.
            onLine?.Invoke(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The first of three events decides: the address appears, the process exits, or two
        // minutes pass. The last two end in the exception.
        if (await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2))) != listening.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The server process did not start.");
        }
        // The task has already completed here, so Result does not block.
        return new ServerProcess(process, listening.Task.Result);
    }

    public long WorkingSetBytes
    {
        get
        {
            // Refresh drops the cached figures, so each read gives the current working set.
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
