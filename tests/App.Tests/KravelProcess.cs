using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kravel.App.Tests;

/// <summary>Starts the built game as a separate process, with a window on an Xvfb server of its own where there is one.</summary>
internal static class KravelProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kravel.dll");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public static bool CanOpenWindow => HasDisplay || Xvfb is not null;

    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, bool window, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var game = Start(args, window, environment);
        return game.WaitForExit(timeout ?? TimeSpan.FromSeconds(90));
    }

    /// <summary>Starts the game and returns at once; the caller waits for its output, signals it, and waits for its end.</summary>
    public static RunningKravel Start(IEnumerable<string> args, bool window, IReadOnlyDictionary<string, string>? environment = null,
        IEnumerable<string>? wrapper = null)
    {
        // A window gets an X server of its own where Xvfb exists: on a shared display the
        // windows of tests running side by side take the focus from each other, and a game
        // that loses the focus during a run pauses, as it should.
        var display = window && Xvfb is not null ? VirtualDisplay.Start(Xvfb) : null;
        var command = (wrapper ?? []).Concat(["dotnet", Dll]).ToList();
        var psi = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1).Concat(args)) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        if (display is not null) psi.Environment["DISPLAY"] = display.Name;
        else if (!window) psi.Environment.Remove("DISPLAY");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return new RunningKravel(Process.Start(psi)!, display);
    }
}

/// <summary>A started game: its output so far, signals, its end. Disposing it kills what still runs.</summary>
internal sealed class RunningKravel : IDisposable
{
    private readonly Process _process;
    private readonly VirtualDisplay? _display;
    private readonly StringBuilder _stdout = new(), _stderr = new();
    private readonly object _gate = new();

    public RunningKravel(Process process, VirtualDisplay? display)
    {
        _process = process;
        _display = display;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) _stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (_gate) return _stdout.ToString() + _stderr; } }

    /// <summary>Waits until the game wrote <paramref name="text"/>; false if it ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public (int ExitCode, string StdOut, string StdErr) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Kravel did not exit in time; its output:\n{Output}");
        }
        _process.WaitForExit(); // the end of the redirected output
        lock (_gate) return (_process.ExitCode, _stdout.ToString(), _stderr.ToString());
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _display?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

/// <summary>An Xvfb server on a display number it picks itself (-displayfd), so parallel runs never collide.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start(string xvfb)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The number arrives once the server listens; nothing arrives if it could not start.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start (no display number on -displayfd)");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
