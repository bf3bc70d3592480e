using System.Runtime.InteropServices;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Settings for Mesa's software GL (llvmpipe), which many players on virtual machines and remote
/// desktops draw with. They are read from the process environment when the GL context is made,
/// so they are put there before the window opens; hardware drivers ignore them.
/// </summary>
public static partial class SoftwareGlOptions
{
    public const string Variable = "LP_PERF";

    // llvmpipe's "linear" paths are meant for quads it can shade in 8 bits, but the game's filtered
    // quads never qualify and the try makes every one of them dearer: with it off a frame of the
    // title or of flight costs about a sixth less CPU, for the same pixels (measured beside a bare
    // window, benchmarks/README.md).
    public const string Value = "no_linear";

    /// <summary>Sets the variable for this process unless the player has set it themselves; true when it was set here.</summary>
    public static bool Apply()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return false;
        if (Environment.GetEnvironmentVariable(Variable) is not null) return false;
        // Mesa reads the C environment; Environment.SetEnvironmentVariable only changes .NET's copy.
        if (setenv(Variable, Value, 0) != 0) return false;
        Environment.SetEnvironmentVariable(Variable, Value);
        return true;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
