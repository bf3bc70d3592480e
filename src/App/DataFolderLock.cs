namespace Kravel.App;

/// <summary>
/// One data folder, one running game: each copy writes its whole store over the file, so a
/// second copy would undo what the first saved. The lock is an open file that the operating
/// system releases when the process ends, however it ends, so a crash leaves nothing stale.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kravel.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    public enum Outcome { Taken, HeldByAnotherCopy, NotWritable }

    /// <summary>
    /// Takes the folder's lock. A folder that cannot be written gets no lock and needs none:
    /// no copy can save there. Never waits.
    /// </summary>
    public static (Outcome Outcome, DataFolderLock? Lock, string? Reason) Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return (Outcome.Taken, new DataFolderLock(file), null);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return (Outcome.HeldByAnotherCopy, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (Outcome.NotWritable, null, ex.Message);
        }
    }

    // .NET reports a file locked by another process as an IOException carrying the system's
    // code: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    internal static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file?.Dispose();
}
