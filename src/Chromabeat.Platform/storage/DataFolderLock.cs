namespace Chromabeat.Platform;

/// <summary>
/// One data folder, one game: an exclusive lock on the file ".lock" in the folder, held for the life of the launch.
/// Two games on one folder would each rewrite the settings from their own copy and lose the other's progress, and
/// could read a cache file the other is replacing. The lock file is opened, never written, so a launch that finds it
/// taken changes nothing in the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";
    public const string HeldElsewhereMessage = "Chromabeat is already running with this data folder";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock; null when another process holds it (<paramref name="heldElsewhere"/>) or when the folder
    /// cannot hold a lock file at all (read-only: then <paramref name="error"/> says why and the launch may go on,
    /// as it can write nothing that another launch could lose).
    /// </summary>
    public static DataFolderLock? TryTake(string root, out bool heldElsewhere, out string error)
    {
        heldElsewhere = false;
        string path = Path.Combine(Path.GetFullPath(root), FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix, a sharing lock on Windows
            error = "";
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && File.Exists(path))
        {
            // a folder we may not write still takes the lock through a read-only handle; only another holder refuses it
            try
            {
                error = "";
                return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None));
            }
            catch (IOException held)
            {
                heldElsewhere = true;
                error = held.Message;
                return null;
            }
            catch (UnauthorizedAccessException denied)
            {
                error = denied.Message;
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
