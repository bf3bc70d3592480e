/*
 * Launches the backend as a separate dotnet process and learns its address from its own output.
 * StartAsync returns an instance only after the "Now listening on" line has appeared, so BaseUrl
 * is usable at once. The output handlers keep filling Output afterwards, while the test freezes,
 * thaws or kills the process.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kravel.Backend.Tests.Support;

/// <summary>The standalone server as a child process, so that a test can kill it the hard way.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUrl, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        this.process = process;
        BaseUrl = baseUrl;
        Output = output;
    }

    public Uri BaseUrl { get; }

    /// <summary>Every line the server wrote so far (standard output and error).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; }

    public static async Task<ServerProcess> StartAsync(params string[] arguments)
    {
        // The dotnet command line sets this variable to its own path; when it is missing or empty,
        // dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 leaves the choice to the server, so servers side by side do not collide.
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Kravel.Backend.dll"), "--urls", "http://127.0.0.1:0", .. arguments])
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that the awaiting code does not run inside the
        // output callback and hold up further lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null)
                return;
            output.Enqueue(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Whichever comes first decides: the address, an early exit or 60 seconds. The latter two
        // throw with the output gathered so far.
        var finished = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (finished != listening.Task)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The server did not start:\n" + string.Join('\n', output));
        }
        return new ServerProcess(process, listening.Task.Result, output);
    }

    /// <summary>SIGKILL: no shutdown handlers, no flushing; only what reached the database file counts.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>SIGSTOP / SIGCONT: the server stands still (its connections stay open) until thawed.</summary>
    public void Freeze(bool frozen)
    {
        // The kill command sends the signal, as Process has no call for stopping and continuing.
        using var signal = Process.Start("kill", [frozen ? "-STOP" : "-CONT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        signal.WaitForExit();
    }

    public void Dispose()
    {
        // A test may have killed the server already.
        if (!process.HasExited)
            KillHard();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
