using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quibbix.Platform;

/// <summary>
/// Reads small files the game keeps, whatever stands at their path: never more than a bound, whatever
/// length the file claims, and never waiting on a pipe.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>
    /// What <paramref name="path"/> holds, followed through links: its bytes when it is a file of at most
    /// <paramref name="maxBytes"/>, or why not. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be read at all.
    /// </summary>
    public static BoundedRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new UnauthorizedAccessException($"{path} is a folder");
        }
        if (!File.Exists(path))
        {
            return new BoundedRead(BoundedReadKind.Missing, []);
        }

        using var stream = Open(path);
        // A pipe or a terminal cannot seek; a device that can, such as /dev/zero, is caught by the bound.
        if (!stream.CanSeek)
        {
            return new BoundedRead(BoundedReadKind.NotAFile, []);
        }
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        using var content = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1L - content.Length))) > 0)
        {
            content.Write(buffer, 0, read);
            if (content.Length > maxBytes)
            {
                return new BoundedRead(BoundedReadKind.TooLarge, []);
            }
        }
        return new BoundedRead(BoundedReadKind.File, content.ToArray());
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        // Opened without blocking, since opening a pipe for reading waits for a writer that may never come.
        var flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | (OperatingSystem.IsMacOS() ? MacCloseOnExec : 0);
        var fd = open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno is 1 or 13
                ? new UnauthorizedAccessException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}")
                : new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int BsdNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
