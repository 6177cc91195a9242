namespace Quibbix.Platform;

/// <summary>
/// Saves that failed, for the screen to say once a run what is not being kept: the log alone reaches no
/// player, and a full disk or a read-only folder fails every save after the first. Told from any thread.
/// </summary>
public sealed class SaveTrouble
{
    private readonly Lock gate = new();
    private readonly HashSet<Unsaved> told = [];
    private readonly Queue<Unsaved> waiting = new();

    /// <summary>Whether a failure waits to be shown.</summary>
    public bool IsWaiting
    {
        get
        {
            lock (gate)
            {
                return waiting.Count > 0;
            }
        }
    }

    /// <summary>A save of <paramref name="what"/> failed; only the first of each is shown.</summary>
    public void Failed(Unsaved what)
    {
        lock (gate)
        {
            if (told.Add(what))
            {
                waiting.Enqueue(what);
            }
        }
    }

    /// <summary>The next failure to show, once; none when nothing new failed.</summary>
    public Unsaved? Take()
    {
        lock (gate)
        {
            return waiting.TryDequeue(out var what) ? what : null;
        }
    }
}
