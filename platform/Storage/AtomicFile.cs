using System.Globalization;

namespace Quibbix.Platform;

/// <summary>
/// A file replaced whole or not at all: written to a temporary file beside it, flushed to disk, then
/// renamed over it, so a crash at any moment leaves either the old content or the new.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through; never read, since a crash may leave it half written.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>, making its folder when missing.
    /// Through a symbolic link the file it points at is replaced, so the link stays.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> and leaves no temporary file behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        path = LinkedFile(path);
        var temporary = TemporaryPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged <paramref name="path"/> to <c>&lt;name&gt;.corrupt-&lt;UTC stamp&gt;</c>, never over an
    /// earlier one, and returns the new name. Moved rather than overwritten, so it can still be looked at.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var stem = $"{path}.corrupt-{stamp}";
        for (var attempt = 0; ; attempt++)
        {
            var aside = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }

            File.Move(path, aside, overwrite: false);
            return aside;
        }
    }

    private static string LinkedFile(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the rename then replaces the link, which is all that can be done.
            return path;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write truncates it and loading never reads it.
        }
    }
}
