namespace Quibbix.Phones;

/// <summary>
/// Counts wrong tries by peer over the last minute: past the limit, a peer is refused everything, even a
/// right guess, so that a guess cannot be told right from wrong by its answer.
/// </summary>
internal sealed class TryLimit(Func<double> seconds)
{
    public const int PerMinute = 20;
    private const double Window = 60;
    private const int Peers = 1024;

    private readonly Dictionary<string, Queue<double>> tries = [];
    private readonly Lock gate = new();

    public bool IsBlocked(string peer)
    {
        lock (gate)
        {
            return Recent(peer) is { Count: >= PerMinute };
        }
    }

    public void Fail(string peer)
    {
        lock (gate)
        {
            if (Recent(peer) is not { } queue)
            {
                // Too many peers at once is a flood; the oldest records go rather than memory growing without end.
                if (tries.Count >= Peers)
                {
                    tries.Clear();
                }
                queue = new Queue<double>();
                tries[peer] = queue;
            }
            queue.Enqueue(seconds());
        }
    }

    private Queue<double>? Recent(string peer)
    {
        if (!tries.TryGetValue(peer, out var queue))
        {
            return null;
        }
        var since = seconds() - Window;
        while (queue.Count > 0 && queue.Peek() <= since)
        {
            queue.Dequeue();
        }
        return queue;
    }
}
