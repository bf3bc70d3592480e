/*
 * Carries out quit, link-opening and file-writing requests, and reports a version and data folder.
 * Quit only raises a flag that stays set; it does not end the process itself. A link must pass
 * UrlPolicy, is then recorded, and goes to the launcher chosen once in the constructor. Launcher
 * exceptions are logged and become false, whereas WriteFile lets I/O exceptions reach its caller.
 */
using System.Diagnostics;
using System.Reflection;

namespace Kravel.Engine.Platform;

/// <summary>
/// Application services for desktop and headless hosts. URLs are handed to the platform's
/// opener as a single argument, never through a shell; the headless host passes a launcher
/// that only records them.
/// </summary>
public sealed class ApplicationServices : IApplicationServices
{
    private readonly Log _log;
    private readonly Func<Uri, bool> _launcher;

    public ApplicationServices(Log log, string dataFolder, string? version = null, Func<Uri, bool>? launcher = null)
    {
        _log = log;
        DataFolder = dataFolder;
        Version = version ?? AssemblyVersion(Assembly.GetEntryAssembly());
        _launcher = launcher ?? LaunchWithPlatformOpener;
    }

    public bool QuitRequested { get; private set; }
    public string Version { get; }
    public string DataFolder { get; }
    public List<string> OpenedUrls { get; } = new();

    public void Quit()
    {
        _log.Info("Application - Quit()");
        QuitRequested = true;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var uri))
        {
            _log.Warning($"Application - OpenUrl() refused, not an http(s) address: {url}");
            return false;
        }
        // Recorded before the launch, so an address stays listed even when the launcher returns
        // false or throws.
        OpenedUrls.Add(uri!.AbsoluteUri);
        try { return _launcher(uri); }
        catch (Exception ex)
        {
            _log.Warning($"Application - OpenUrl() could not start the browser: {ex.Message}");
            return false;
        }
    }

    public void RequestReview() => _log.Info("Application - RequestReview() no review prompt on the desktop");

    public string WriteFile(string fileName, ReadOnlySpan<byte> bytes)
    {
        string path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(DataFolder, fileName);
        // Must come first, since WriteAllBytes does not create missing folders; an existing folder
        // is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes.ToArray());
        _log.Info($"Application - WriteFile() {path}");
        return path;
    }

    public static string AssemblyVersion(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            // Drops build metadata: "1.4.2+abc" has its plus at 5 and gives "1.4.2". A leading
            // plus keeps the whole text, as cutting there would leave nothing.
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static bool LaunchWithPlatformOpener(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(psi);
        // True means the opener started, not that a page appeared; disposing releases the handle
        // without ending the opener.
        return process is not null;
    }
}
