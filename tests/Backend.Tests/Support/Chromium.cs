using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kravel.Backend.Tests.Support;

/// <summary>Debian's headless Chromium (scripts/setup.sh installs it for tests), each run with a profile of its own.</summary>
public static class Chromium
{
    public const string Path = "/usr/bin/chromium";

    public static bool Installed => File.Exists(Path);

    /// <summary>
    /// The page as the browser built it. The pages' policy allows no script at all, so this is
    /// what a reader without script gets (switching script off in the browser also stops the dump).
    /// </summary>
    public static Task<string> DumpDomAsync(Uri url) => RunAsync(["--dump-dom", url.ToString()]);

    public static async Task ScreenshotAsync(Uri url, string file, int width, int height) =>
        await RunAsync([$"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", url.ToString()]);

    private static async Task<string> RunAsync(string[] arguments)
    {
        var profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kravel-chromium-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] common = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile];
        // Chromium's sandbox refuses to run as root; anyone else keeps it.
        foreach (var argument in (string[])[.. common, .. geteuid() == 0 ? ["--no-sandbox"] : (string[])[], .. arguments])
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Chromium did not finish within 90 s: " + await errors);
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Chromium failed ({process.ExitCode}): {await errors}");
        return await output;
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
