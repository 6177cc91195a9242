using System.Globalization;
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
    private static readonly int[] FatalCodes = [0x10001, 0x10006, 0x10007, 0x10009, NoPlatform];

    private static readonly string[] ContextApis = ["WGL:", "GLX:", "EGL:", "NSGL:"];

    private const int PlatformError = 0x10008;
    private const int NoPlatform = 0x1000E;

    private static string? lastError;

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

    /// <summary>
    /// The line to end with for Raylib's <paramref name="message"/>, when no window can follow it;
    /// <paramref name="lastError"/> is the window library's last complaint before it, for the reason.
    /// </summary>
    public static string? FatalLine(string message, string? lastError)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return $"Quibbix needs a graphical display, and none could be opened ({lastError ?? message}).";
        }
        if (!message.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            return null;
        }
        var rest = message[GlfwError.Length..];
        var end = rest.IndexOf(' ', StringComparison.Ordinal);
        _ = int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var code);
        var reason = Reason(message);
        // A platform error is fatal only when the OpenGL context API raised it.
        var contextFailed = code == PlatformError && Array.Exists(ContextApis, api => reason.StartsWith(api, StringComparison.Ordinal));
        if (!FatalCodes.Contains(code) && !contextFailed)
        {
            return null;
        }
        return code == NoPlatform
            ? $"Quibbix needs a graphical display, and none could be opened ({reason})."
            : $"Quibbix needs OpenGL 3.3 to draw its window, and this display could not give it ({reason}).";
    }

    private static string Reason(string message)
    {
        const string Description = "Description: ";
        var at = message.IndexOf(Description, StringComparison.Ordinal);
        return (at < 0 ? message : message[(at + Description.Length)..]).Trim();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        if (onFatal is { } fail && FatalLine(message, lastError) is { } line)
        {
            fail(line);
            return;
        }
        if (message.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            lastError = Reason(message);
            return;
        }
        if (level >= (int)TraceLogLevel.Error)
        {
            Console.Error.Write($"ERROR: {message}\n");
        }
    }
}
