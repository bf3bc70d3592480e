using System.Diagnostics;

namespace Kravel.App.Tests;

/// <summary>Starts the built game as a separate process, with a window on an Xvfb server of its own where there is one.</summary>
internal static class KravelProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kravel.dll");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    public static (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, bool window, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // A window gets an X server of its own where xvfb-run exists: on a shared display the
        // windows of tests running side by side take the focus from each other, and a game
        // that loses the focus during a run pauses, as it should.
        var psi = window && XvfbRun is not null
            ? new ProcessStartInfo(XvfbRun!) { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Dll } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { Dll } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("Kravel did not exit in time");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
