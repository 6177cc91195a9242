using System.Runtime.InteropServices;

namespace Quibbix.Desktop;

/// <summary>
/// Wakes the window's wait for input from another thread: an empty client message sent to this process's
/// own window over a connection of its own. Raylib's window library ignores the message, but its wait ends,
/// so the game takes what woke it at the next frame. Does nothing where there is no X display.
/// </summary>
internal static unsafe class X11Wake
{
    private const int ClientMessage = 33;
    private const nint AnyPropertyType = 0;

    private static readonly Lock gate = new();
    private static nint display;
    private static nint window;
    private static bool failed;
    private static long nextSearch;
    private static Functions? x;

    /// <summary>
    /// Whether <see cref="Poke"/> reaches this process's window: only then may a wait with a time limit
    /// block in the window library's wait for input and count on a poke to end it.
    /// </summary>
    public static bool Ready
    {
        get
        {
            lock (gate)
            {
                try
                {
                    return Resolve();
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    failed = true;
                    return false;
                }
            }
        }
    }

    /// <summary>Ends the window's wait for input, when this process has an X window; never throws.</summary>
    public static void Poke()
    {
        lock (gate)
        {
            try
            {
                if (!Resolve())
                {
                    return;
                }
                var message = stackalloc long[24];
                ((int*)message)[0] = ClientMessage;
                message[4] = window;
                message[5] = x!.InternAtom(display, "QUIBBIX_WAKE", 0);
                ((int*)message)[12] = 32;
                x.SendEvent(display, window, 0, 0, (nint)message);
                x.Flush(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                failed = true;
            }
        }
    }

    /// <summary>Opens the connection and finds the window, once; false while there is none to poke.</summary>
    private static bool Resolve()
    {
        if (failed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return false;
        }
        x ??= Functions.Load();
        if (x is null)
        {
            failed = true;
            return false;
        }
        if (display == 0)
        {
            display = x.Open(0);
            if (display == 0)
            {
                failed = true;
                return false;
            }
        }
        if (window == 0 && Environment.TickCount64 >= nextSearch)
        {
            var pidAtom = x.InternAtom(display, "_NET_WM_PID", 1);
            window = pidAtom == 0 ? 0 : Find(x.DefaultRootWindow(display), pidAtom, Environment.ProcessId, 3);
            // Walking the windows' tree is a round trip per window: not at every wait while there is none.
            nextSearch = Environment.TickCount64 + 1000;
        }
        return window != 0;
    }

    private static nint Find(nint parent, nint pidAtom, int pid, int depth)
    {
        if (HasPid(parent, pidAtom, pid))
        {
            return parent;
        }
        if (depth == 0)
        {
            return 0;
        }
        nint root;
        nint up;
        nint* children;
        uint count;
        if (x!.QueryTree(display, parent, &root, &up, &children, &count) == 0 || children == null)
        {
            return 0;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find(children[i], pidAtom, pid, depth - 1);
                if (found != 0)
                {
                    return found;
                }
            }
            return 0;
        }
        finally
        {
            x.Free((nint)children);
        }
    }

    private static bool HasPid(nint candidate, nint pidAtom, int pid)
    {
        nint type;
        int format;
        nuint items;
        nuint after;
        byte* data;
        if (x!.GetWindowProperty(display, candidate, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0 || data == null)
        {
            return false;
        }
        try
        {
            return format == 32 && items == 1 && *(long*)data == pid;
        }
        finally
        {
            x.Free((nint)data);
        }
    }

    private sealed class Functions
    {
        public required delegate* unmanaged<nint, nint> Open;
        public required delegate* unmanaged<nint, nint> DefaultRoot;
        public required delegate* unmanaged<nint, nint, int, nint> Intern;
        public required delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int> QueryTree;
        public required delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public required delegate* unmanaged<nint, int> Free;
        public required delegate* unmanaged<nint, nint, int, nint, nint, int> SendEvent;
        public required delegate* unmanaged<nint, int> Flush;

        public nint DefaultRootWindow(nint d) => DefaultRoot(d);

        public nint InternAtom(nint d, string name, int onlyIfExists)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* text = bytes)
            {
                return Intern(d, (nint)text, onlyIfExists);
            }
        }

        public static Functions? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            {
                return null;
            }
            nint Get(string name) => NativeLibrary.GetExport(xlib, name);
            return new Functions
            {
                Open = (delegate* unmanaged<nint, nint>)Get("XOpenDisplay"),
                DefaultRoot = (delegate* unmanaged<nint, nint>)Get("XDefaultRootWindow"),
                Intern = (delegate* unmanaged<nint, nint, int, nint>)Get("XInternAtom"),
                QueryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)Get("XQueryTree"),
                GetWindowProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)Get("XGetWindowProperty"),
                Free = (delegate* unmanaged<nint, int>)Get("XFree"),
                SendEvent = (delegate* unmanaged<nint, nint, int, nint, nint, int>)Get("XSendEvent"),
                Flush = (delegate* unmanaged<nint, int>)Get("XFlush"),
            };
        }
    }
}
