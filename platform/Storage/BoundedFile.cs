using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quibbix.Platform;

/// <summary>
/// Reads the small files the game keeps and the packs players give it, whatever stands at their path:
/// only a regular file is read, never more than a bound whatever length it claims, and never waiting
/// on a pipe. A link is followed; a link whose target is missing counts as a missing file, so the next
/// write creates the target.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>
    /// What <paramref name="path"/> holds, followed through links: its bytes when it is a regular file of
    /// at most <paramref name="maxBytes"/>, or why not. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be read at all, a folder included.
    /// </summary>
    public static BoundedRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new UnauthorizedAccessException($"{path} is a folder, not a file");
        }
        if (OperatingSystem.IsWindows())
        {
            return ReadWindows(path, maxBytes);
        }

        // Opened without blocking, since opening a pipe for reading waits for a writer that may never come.
        var flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | (OperatingSystem.IsMacOS() ? MacCloseOnExec : 0);
        var fd = open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                NoSuchFile or NotAFolder => new BoundedRead(BoundedReadKind.Missing, []),
                1 or 13 => throw new UnauthorizedAccessException($"cannot open {path}: {why}"),
                _ => throw new IOException($"cannot open {path}: {why}"),
            };
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var (type, size) = Status(handle);
        switch (type)
        {
            case TypeFolder:
                throw new UnauthorizedAccessException($"{path} is a folder, not a file");
            case TypeCharacterDevice when IsNullDevice(path):
                return new BoundedRead(BoundedReadKind.NullDevice, []);
            case not (TypeRegular or TypeUnknown):
                return new BoundedRead(BoundedReadKind.NotAFile, []);
        }
        if (size > maxBytes)
        {
            return new BoundedRead(BoundedReadKind.TooLarge, []);
        }
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        return ReadUpTo(stream, maxBytes, size);
    }

    private static BoundedRead ReadWindows(string path, int maxBytes)
    {
        if (!File.Exists(path))
        {
            return new BoundedRead(BoundedReadKind.Missing, []);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // A pipe or a console cannot seek; a device that can is caught by the bound.
        return stream.CanSeek ? ReadUpTo(stream, maxBytes, stream.Length) : new BoundedRead(BoundedReadKind.NotAFile, []);
    }

    // Files in /proc claim no length and still hold bytes, so the bound is kept while reading too.
    private static BoundedRead ReadUpTo(FileStream stream, int maxBytes, long claimed)
    {
        using var content = new MemoryStream();
        if (claimed is > 0 and <= int.MaxValue)
        {
            // Read at the length the file claims in one go, as large packs are; a file that grows meanwhile goes on below.
            var whole = new byte[claimed];
            var got = stream.ReadAtLeast(whole, whole.Length, throwOnEndOfStream: false);
            Span<byte> probe = stackalloc byte[1];
            if (got < whole.Length || stream.Read(probe) == 0)
            {
                return new BoundedRead(BoundedReadKind.File, got == whole.Length ? whole : whole[..got]);
            }
            content.Write(whole);
            content.Write(probe);
            if (content.Length > maxBytes)
            {
                return new BoundedRead(BoundedReadKind.TooLarge, []);
            }
        }
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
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

    /// <summary>
    /// Whether something other than a regular file or a folder stands at <paramref name="path"/>, followed
    /// through links: a pipe, a socket or a device, which a rename must never replace.
    /// </summary>
    public static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        var fd = open(path, (OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock));
        if (fd < 0)
        {
            return false;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return Status(handle).Type is not (TypeRegular or TypeFolder or TypeUnknown);
    }

    private static bool IsNullDevice(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
            return target == "/dev/null";
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The runtime's own stat keeps one layout on every Unix: flags, then the mode, then owner and size.
    private static (int Type, long Size) Status(SafeFileHandle handle)
    {
        var status = new byte[256];
        try
        {
            if (SystemNative_FStat(handle, status) != 0)
            {
                return (TypeUnknown, 0);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return (TypeUnknown, 0);
        }
        return (BitConverter.ToInt32(status, 4) & TypeMask, BitConverter.ToInt64(status, 16));
    }

    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;
    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int BsdNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;

    private const int TypeMask = 0xF000;
    private const int TypeUnknown = -1;
    private const int TypeCharacterDevice = 0x2000;
    private const int TypeFolder = 0x4000;
    private const int TypeRegular = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int SystemNative_FStat(SafeFileHandle fd, [Out] byte[] output);
}
