using System.Runtime;

namespace Kravel.App;

/// <summary>
/// The methods a start compiled on its way to the first frame, recorded in the data folder's
/// cache, so the next start has them compiled on a spare core while its window opens instead of
/// on the main thread when first called. Ready-to-run code cannot hold them: they are mostly the
/// framework's generic collections over the game's own types. The recording ends with the first
/// frame, so a long session does not make the next start compile what only play needed.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";
    private static int _state; // 0 not begun, 1 recording, 2 ended

    /// <summary>Starts compiling what the last start recorded, and records this start; a folder that cannot be made costs only the head start.</summary>
    public static void Begin(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        Volatile.Write(ref _state, 1);
    }

    /// <summary>Ends the recording and writes the profile; later calls, and calls without a recording, do nothing.</summary>
    public static void End()
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) == 1) ProfileOptimization.StartProfile(null);
    }
}
