using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// glibc's allocator, tuned for a window whose large blocks are textures. By default, each large block
/// freed raises the size from which blocks get a mapping of their own, so once the first texture is let go
/// later ones land in the main heap, and the holes they leave when freed stay resident for good.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;

    // Set once, it no longer moves. Textures the size of the window and the larger atlases are above it;
    // below it, decoding's short-lived blocks are reused from the heap: at glibc's own 128 KiB each got a
    // fresh mapping, paid in page faults, and the start was slower.
    private const int MmapThreshold = 1024 * 1024;

    /// <summary>Gives every block from 1 MiB up a mapping of its own, returned whole when freed; before the window opens.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = Mallopt(MmapThresholdOption, MmapThreshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }

    /// <summary>Returns the main heap's free pages to the system, after a screen let go of what it drew with.</summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps what it keeps.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
