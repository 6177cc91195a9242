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
        Say(Console.Error, line + "\n");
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

    /// <summary>Writes <paramref name="text"/> when there is somewhere to write it: a closed output loses it, never the exit code.</summary>
    public static void Say(TextWriter output, string text)
    {
        try
        {
            output.Write(text);
            output.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Started with its output closed (2>&-): nobody can read it, and the exit code still says how it went.
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
