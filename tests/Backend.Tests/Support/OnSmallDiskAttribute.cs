using System.Diagnostics;
using System.Reflection;
using Xunit.Sdk;

namespace Kravel.Backend.Tests.Support;

/// <summary>Runs a test that needs a real, tiny file system (tmpfs) to fill up; mounting one needs root.</summary>
public sealed class OnSmallDiskAttribute : DataAttribute
{
    // Root inside a container may still lack the right to mount; try once.
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        try
        {
            using var probe = SmallDisk.Mount(1);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    });

    public OnSmallDiskAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !CanMount.Value)
            Skip = "Filling a disk needs a tmpfs of its own, which only root with the right to mount may make: skipped.";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}

/// <summary>A tmpfs of a few MiB, mounted for one test and unmounted afterwards.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(int megabytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kravel-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Takes every free byte of the disk with one file; deleting it gives the room back.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        // Unbuffered, so that what did not fit is refused at the write and not again at the close.
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
                stream.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            // The last partial block, byte by byte, so that not even a page is left.
            for (var i = 0; i < block.Length; i++)
                stream.WriteByte(0);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static void Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} failed: {error}");
    }
}
