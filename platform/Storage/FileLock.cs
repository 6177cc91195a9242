namespace Quibbix.Platform;

/// <summary>
/// A lock that every copy of the game sees: a file beside the one it guards, held open exclusively, so
/// a read, a change and the write that follows happen as one step even with two copies running.
/// </summary>
public static class FileLock
{
    /// <summary>The lock file of <paramref name="path"/>; it may stay when nobody holds it.</summary>
    public static string PathOf(string path) => path + ".lock";

    /// <summary>
    /// Holds the lock of <paramref name="path"/> until the result is disposed, waiting at most
    /// <paramref name="wait"/> for another holder, and makes the folder when missing.
    /// Throws <see cref="IOException"/> when it stays held or cannot be made.
    /// </summary>
    public static IDisposable Hold(string path, TimeSpan wait)
    {
        var lockPath = PathOf(path);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(lockPath))!);
                // FileShare.None takes an exclusive advisory lock that other processes see as well.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (File.Exists(lockPath))
            {
                if (DateTime.UtcNow >= deadline)
                {
                    throw new IOException($"{path} stayed locked by another Quibbix for {wait.TotalSeconds:0.#} s", e);
                }
                Thread.Sleep(10);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException($"cannot lock {lockPath}: {e.Message}", e);
            }
        }
    }
}
