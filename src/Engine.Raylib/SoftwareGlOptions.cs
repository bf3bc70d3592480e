using System.Runtime.InteropServices;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Settings for Mesa's software GL (llvmpipe), which many players on virtual machines and remote
/// desktops draw with. They are read from the process environment when the GL context is made,
/// so they are put there before the window opens; drivers that are not Mesa's ignore them.
/// </summary>
public static partial class SoftwareGlOptions
{
    /// <summary>Each variable with the value the game sets it to; a value the player set is left alone.</summary>
    public static IReadOnlyList<(string Variable, string Value)> Settings { get; } =
    [
        // llvmpipe's "linear" paths are meant for quads it can shade in 8 bits, but the game's filtered
        // quads never qualify and the try makes every one of them dearer: with it off a frame of the
        // title or of flight costs about a sixth less CPU, for the same pixels (benchmarks/README.md).
        ("LP_PERF", "no_linear"),
        // Mesa's GL thread: the driver's work for each call (state checks, vertex work, binning the
        // triangles into tiles, and the window-size query to the X server after each present) runs
        // on a thread of its own instead of the game's main thread, which only queues the calls.
        // Same pixels; on llvmpipe it took most of the draw work off the main thread (benchmarks/README.md).
        ("mesa_glthread", "true"),
        // Mesa tells stderr of every option taken from the environment ("ATTENTION: default value of
        // option mesa_glthread overridden by environment"), meant for the one who set it, not a player.
        ("MESA_DEBUG", "silent"),
    ];

    /// <summary>Sets each variable for this process unless the player has set it themselves; how many were set here.</summary>
    public static int Apply()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return 0;
        int set = 0;
        foreach (var (variable, value) in Settings)
        {
            if (Environment.GetEnvironmentVariable(variable) is not null) continue;
            // Mesa reads the C environment; Environment.SetEnvironmentVariable only changes .NET's copy.
            if (setenv(variable, value, 0) != 0) continue;
            Environment.SetEnvironmentVariable(variable, value);
            set++;
        }
        return set;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
