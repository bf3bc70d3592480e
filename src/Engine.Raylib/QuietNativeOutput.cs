using System.Runtime.InteropServices;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Points the process's stderr at /dev/null for the length of a native call that chatters
/// (ALSA prints a screenful when there is no sound card). Does nothing off Unix.
/// </summary>
internal sealed partial class QuietNativeOutput : IDisposable
{
    private const int StderrFd = 2;
    private int _saved = -1;

    public QuietNativeOutput()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return;
            _saved = dup(StderrFd);
            if (_saved >= 0) dup2(devNull, StderrFd);
            close(devNull);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
        _saved = -1;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc")]
    private static partial int dup(int fd);
    [LibraryImport("libc")]
    private static partial int dup2(int oldFd, int newFd);
    [LibraryImport("libc")]
    private static partial int close(int fd);
}
