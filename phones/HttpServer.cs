using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Quibbix.Phones;

/// <summary>
/// A small HTTP/1.1 server on one address: one request a connection, its head bounded in size and time,
/// its body never read, at most <see cref="MaxConnections"/> connections at once. What a request asks for
/// is the handler's to answer; nothing here reaches a file.
/// </summary>
internal sealed class HttpServer : IDisposable
{
    public const int MaxConnections = 64;
    private const int MaxDrain = 64 * 1024;
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket listener;
    private readonly Func<HttpExchange, CancellationToken, Task> handle;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly HashSet<Task> serving = [];
    private readonly Task accepting;

    private HttpServer(Socket listener, Func<HttpExchange, CancellationToken, Task> handle, TimeSpan headTimeout)
    {
        this.listener = listener;
        this.handle = handle;
        HeadTimeout = headTimeout;
        Bound = (IPEndPoint)listener.LocalEndPoint!;
        accepting = Task.Run(Accept);
    }

    public IPEndPoint Bound { get; }

    /// <summary>How long a client has to send a request's whole head.</summary>
    public TimeSpan HeadTimeout { get; }

    /// <summary>Listens on <paramref name="at"/> (port 0 for any free one); throws <see cref="SocketException"/> when it cannot.</summary>
    public static HttpServer Start(IPEndPoint at, Func<HttpExchange, CancellationToken, Task> handle, TimeSpan headTimeout)
    {
        var socket = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // Else another program could bind the same port and take the phones' connections.
                socket.ExclusiveAddressUse = true;
            }
            socket.Bind(at);
            socket.Listen(MaxConnections);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new HttpServer(socket, handle, headTimeout);
    }

    /// <summary>Stops listening and ends every connection, waiting up to <paramref name="wait"/> for them.</summary>
    public void Stop(TimeSpan wait)
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }
        stop.Cancel();
        listener.Dispose();
        Task[] left;
        lock (gate)
        {
            left = [accepting, .. serving];
        }
        // A connection that failed in a way of its own must not fail the switching off.
        Task.WhenAny(Task.WhenAll(left), Task.Delay(wait)).Wait();
        stop.Dispose();
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(2));

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A connection reset before it was accepted, or no descriptor free for a moment: the next may be fine.
                await Task.Delay(20, CancellationToken.None);
                continue;
            }
            lock (gate)
            {
                if (serving.Count >= MaxConnections)
                {
                    client.Dispose();
                    continue;
                }
                var task = Serve(client);
                serving.Add(task);
                _ = task.ContinueWith(
                    done =>
                    {
                        lock (gate)
                        {
                            serving.Remove(done);
                        }
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }
        }
    }

    private async Task Serve(Socket client)
    {
        await Task.Yield();
        await using var stream = new NetworkStream(client, ownsSocket: true);
        try
        {
            client.NoDelay = true;
            var peer = ((IPEndPoint)client.RemoteEndPoint!).Address;
            var (head, status, more) = await ReadHead(stream);
            if (status == -1)
            {
                return;
            }
            if (head is null)
            {
                await Refuse(stream, status);
                await Finish(client, stream);
                return;
            }
            var exchange = new HttpExchange(head, peer, stream, more);
            await handle(exchange, stop.Token);
            if (!exchange.Upgraded)
            {
                await Finish(client, stream);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or WebSocketException)
        {
            // The client went away, was too slow, or the server stopped.
        }
    }

    /// <summary>The head, or the status that refuses it (-1: the client left or the server stopped, nothing to answer); whether more came after it.</summary>
    private async Task<(HttpHead? Head, int Status, bool More)> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[HttpHead.MaxLine + HttpHead.MaxHeaders + 8];
        var filled = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(HeadTimeout);
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer.AsMemory(filled), timeout.Token);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return (null, 408, false);
            }
            if (read == 0)
            {
                return (null, -1, false);
            }
            filled += read;
            var (end, status) = HttpHead.Find(buffer.AsSpan(0, filled));
            if (status != 0)
            {
                return (null, status, false);
            }
            if (end > 0)
            {
                var (head, refused) = HttpHead.Parse(buffer.AsSpan(0, end));
                return (head, refused, filled > end);
            }
            if (filled == buffer.Length)
            {
                return (null, 431, false);
            }
        }
    }

    private async Task Refuse(NetworkStream stream, int status)
    {
        var text = $"HTTP/1.1 {status} {HttpExchange.Reason(status)}\r\nContent-Length: 0\r\nConnection: close\r\nX-Content-Type-Options: nosniff\r\n\r\n";
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(text), timeout.Token);
    }

    /// <summary>
    /// Ends the answer and reads away what the client still sends, for a while, so that closing with its
    /// bytes unread does not reset the connection before the client has read the answer.
    /// </summary>
    private async Task Finish(Socket client, NetworkStream stream)
    {
        client.Shutdown(SocketShutdown.Send);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(DrainTimeout);
        var buffer = new byte[4096];
        var drained = 0;
        while (drained < MaxDrain)
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
            {
                return;
            }
            drained += read;
        }
    }
}
