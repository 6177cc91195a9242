using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>
/// Listens to Raylib while it opens the window. When it cannot get a display or an OpenGL context it says
/// so in its log and then goes on to draw with the context it never got, which crashes; the game ends
/// first, saying why. Raylib's other chatter stays out of the terminal.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string GlfwError = "GLFW: Error: ";

    // The window library's errors after which no window or context can follow: not initialised, no
    // OpenGL API, no such version, no pixel format, no platform.
    private static readonly int[] FatalCodes = [0x10001, 0x10006, 0x10007, 0x10009, 0x1000E];

    private static Action<string>? onFatal;

    /// <summary>While set, a failure to open the window calls <paramref name="fail"/>, which must not return.</summary>
    public static void Watch(Action<string> fail)
    {
        onFatal = fail;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Back to reporting errors only, once the window is up.</summary>
    public static void Done()
    {
        onFatal = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }

    /// <summary>The line to end with for a window library error, when it is one no window survives.</summary>
    public static string? FatalLine(string message)
    {
        if (!message.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            return message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
                ? $"Quibbix needs a graphical display with OpenGL 3.3, and none could be opened ({message})."
                : null;
        }
        var rest = message[GlfwError.Length..];
        var end = rest.IndexOf(' ', StringComparison.Ordinal);
        if (!int.TryParse(end < 0 ? rest : rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)
            || !FatalCodes.Contains(code))
        {
            return null;
        }
        var at = rest.IndexOf("Description: ", StringComparison.Ordinal);
        var reason = at < 0 ? rest : rest[(at + "Description: ".Length)..];
        return code == 0x1000E
            ? $"Quibbix needs a graphical display, and none could be opened ({reason})."
            : $"Quibbix needs OpenGL 3.3 to draw its window, and this display could not give it ({reason}).";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        if (onFatal is { } fail && FatalLine(message) is { } line)
        {
            fail(line);
            return;
        }
        if (level >= (int)TraceLogLevel.Error)
        {
            Console.Error.Write($"ERROR: {message}\n");
        }
    }
}
