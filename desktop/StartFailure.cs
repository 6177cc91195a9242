using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// Says why the game cannot start: one line on standard error and, on Windows, where a game started
/// from the desktop has no terminal to show it, a message box too.
/// </summary>
internal static partial class StartFailure
{
    private const uint IconError = 0x10;

    /// <summary>Reports <paramref name="line"/>; the exit code to end with.</summary>
    public static int Report(string line)
    {
        Console.Error.Write(line + "\n");
        Console.Error.Flush();
        if (OperatingSystem.IsWindows())
        {
            _ = MessageBoxW(0, line, DesktopWindow.Title, IconError);
        }
        return 1;
    }

    /// <summary>Reports <paramref name="line"/> and ends the process at once, from wherever it is called.</summary>
    [DoesNotReturn]
    public static void Exit(string line)
    {
        Environment.Exit(Report(line));
        throw new UnreachableException();
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
