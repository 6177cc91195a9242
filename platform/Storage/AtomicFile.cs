using System.Globalization;

namespace Quibbix.Platform;

/// <summary>
/// A file replaced whole or not at all: written to a temporary file beside it, flushed to disk, then
/// renamed over it, so a crash at any moment leaves either the old content or the new.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// How the temporary file a write goes through begins; each writer adds its process and a random
    /// ending, so two copies of the game never write into one. Never read, since a crash may leave it
    /// half written.
    /// </summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>, making its folder when missing.
    /// Through a symbolic link the file it points at is replaced, so the link stays; a link whose target
    /// is missing creates the target.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> and leaves no temporary file behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        path = LinkedFile(path);
        // Renaming over a device or a pipe would replace it for every program, /dev/null among them.
        if (BoundedFile.IsSpecial(path))
        {
            throw new IOException($"{path} is not a regular file, so it is not replaced");
        }
        var temporary = $"{TemporaryPath(path)}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Random.Shared.Next():x8}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
        RemoveLeftovers(path);
    }

    // What a crash left: the one name earlier versions used, and the files of writers no longer running.
    private static void RemoveLeftovers(string path)
    {
        var stem = Path.GetFileName(TemporaryPath(path));
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(path))!, stem + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var leftover in leftovers)
        {
            var ending = Path.GetFileName(leftover)[stem.Length..];
            if (ending.Length == 0 || (ending.Split('-') is [_, var pid, _]
                && int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !IsRunning(id)))
            {
                TryDelete(leftover);
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists($"/proc/{processId.ToString(CultureInfo.InvariantCulture)}");
        }
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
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
