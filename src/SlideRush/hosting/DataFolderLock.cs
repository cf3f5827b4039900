/// <summary>
/// One copy of the game per data folder: two copies saving into one store would undo each other's
/// progress. The lock is an exclusive hold on a file in the folder, released by the system when the
/// process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LOCK_FILE = "sliderush.lock";

    private readonly FileStream _hold;

    private DataFolderLock(FileStream hold) => _hold = hold;

    /// <summary>
    /// Takes the folder; false when another copy holds it. A folder where no lock file can be made (read
    /// only) gives true with no lock: nothing can be saved there, so two copies cannot undo each other.
    /// </summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock? held)
    {
        held = null;
        string path = Path.Combine(dataDir, LOCK_FILE);
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder \"{dataDir}\" cannot be locked ({e.Message}).");
            return true;
        }
    }

    public static string InUseMessage(string dataDir) =>
        $"The data folder \"{dataDir}\" is in use by another copy of SlideRush; close it first.";

    public void Dispose() => _hold.Dispose();
}
