using System.Net.WebSockets;
using System.Threading.Channels;

namespace Quibbix.Phones;

/// <summary>One phone's live connection; what is sent to it leaves in order from one loop, never two sends at once.</summary>
internal sealed class PhoneConnection(int phone, WebSocket socket)
{
    // Every state message is whole, so when a phone falls behind the oldest can go.
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(32) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    public int Phone { get; } = phone;

    public WebSocket Socket { get; } = socket;

    public void Post(byte[] message) => outgoing.Writer.TryWrite(message);

    public async Task SendLoop(CancellationToken stop)
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync(stop))
            {
                await Socket.SendAsync(message, WebSocketMessageType.Text, true, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The phone went away: its reader ends the connection.
        }
    }

    public void End()
    {
        outgoing.Writer.TryComplete();
        Socket.Abort();
    }
}
