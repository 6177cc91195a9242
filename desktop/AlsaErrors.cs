using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// Stops ALSA printing its own errors. Without a sound card, opening the audio device makes ALSA write
/// dozens of lines straight to standard error, burying the game's log, which already says in one line
/// that the game plays silently.
/// </summary>
internal static unsafe class AlsaErrors
{
    public static void Silence()
    {
        // The library stays loaded on purpose: the audio device opens the same copy, so the handler holds.
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
