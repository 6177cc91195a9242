using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// The running game's door for a click on a reminder: a local socket in the user's private runtime folder.
/// A process that reaches it asks the game to come to the front, which it does between frames; one that
/// does not starts the game, under a lock, so two clicks never start two games.
/// </summary>
internal sealed class FrontDoor : IDisposable
{
    public const string FolderName = "quibbix";
    public const string SocketName = "front";
    public const string FrontRequest = "front";
    public const string PingRequest = "ping";
    public const string Answer = "ok";

    /// <summary>How long a started game may take to open its door before a click counts it as started.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan talkTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket listener;
    private readonly string path;
    private int asked;

    private FrontDoor(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        _ = Task.Run(Serve);
    }

    /// <summary><c>$XDG_RUNTIME_DIR/quibbix/front</c>, or none when that folder is not set.</summary>
    public static string? PathFor(Func<string, string?> environment) =>
        XdgFolder.FromVariable(environment, "XDG_RUNTIME_DIR") is { } runtime ? Path.Combine(runtime, FolderName, SocketName) : null;

    /// <summary>Whether a request to come to the front waits to be taken.</summary>
    public bool Asked => Volatile.Read(ref asked) == 1;

    /// <summary>Whether a request to come to the front came since the last time this was taken.</summary>
    public bool TakeAsked() => Interlocked.Exchange(ref asked, 0) == 1;

    /// <summary>Asks from within the game, as for a click on a reminder the game showed itself.</summary>
    public void Knock() => Interlocked.Exchange(ref asked, 1);

    /// <summary>Opens the door at <paramref name="path"/>; none when another running copy holds it or it cannot be made.</summary>
    public static FrontDoor? Open(string? path, ILog log)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            MakeFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                if (Ask(path, PingRequest))
                {
                    // Another copy runs and answers for both.
                    return null;
                }
                // Left by a game that ended without closing it.
                File.Delete(path);
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                listener.Listen(4);
                return new FrontDoor(listener, path);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
        {
            log.Write($"a click on a reminder cannot bring this game to the front: {e.Message}");
            return null;
        }
    }

    /// <summary>Sends <paramref name="request"/> to the door at <paramref name="path"/>; true when a running game answered.</summary>
    public static bool Ask(string path, string request)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)talkTimeout.TotalMilliseconds;
            if (!socket.ConnectAsync(new UnixDomainSocketEndPoint(path)).Wait(talkTimeout))
            {
                return false;
            }
            socket.Send(Encoding.ASCII.GetBytes(request + "\n"));
            var buffer = new byte[8];
            var read = socket.Receive(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).TrimEnd('\n') == Answer;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// What a click on a reminder does: brings the running game to the front, or else starts
    /// <paramref name="game"/> detached and waits until it opened its door, all under a lock that other
    /// clicks share. Returns what happened, in words for the log.
    /// </summary>
    public static string StartOrRaise(string? path, IReadOnlyList<string> game, Action<IReadOnlyList<string>> start)
    {
        if (path is null)
        {
            start(game);
            return "started the game";
        }
        try
        {
            MakeFolder(Path.GetDirectoryName(path)!);
            using var held = FileLock.Hold(path, StartWait + talkTimeout);
            if (Ask(path, FrontRequest))
            {
                return "brought the running game to the front";
            }
            start(game);
            var started = Stopwatch.StartNew();
            while (started.Elapsed < StartWait && !Ask(path, PingRequest))
            {
                Thread.Sleep(100);
            }
            return "started the game";
        }
        catch (IOException e)
        {
            return $"did nothing: {e.Message}";
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Taken for left behind by the next game.
        }
    }

    private static void MakeFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private async Task Serve()
    {
        var buffer = new byte[16];
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(talkTimeout);
                    var read = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    var request = Encoding.ASCII.GetString(buffer, 0, read).TrimEnd('\n');
                    if (request == FrontRequest)
                    {
                        Interlocked.Exchange(ref asked, 1);
                    }
                    if (request is FrontRequest or PingRequest)
                    {
                        await client.SendAsync(Encoding.ASCII.GetBytes(Answer + "\n"), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // A caller that went away or said nothing.
                }
            }
        }
    }
}
