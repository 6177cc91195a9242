using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// The diagnostic log on standard error, one line per entry. Lines are handed to a writer thread, so a
/// standard error nobody reads (a full pipe) stalls that thread and never the frames: past
/// <see cref="Capacity"/> waiting lines, new ones are dropped and counted, and the count is written
/// once the pipe takes lines again.
/// </summary>
internal sealed class StderrLog : ILog
{
    public const int Capacity = 4096;

    // One writer for the whole process, so lines from every part of the game keep their order.
    private static readonly Lazy<Queue> Shared = new(() => new Queue(Console.Error, Capacity, registerExit: true));

    private readonly Queue queue;

    public StderrLog() => queue = Shared.Value;

    /// <summary>A log of its own onto <paramref name="output"/>, for tests.</summary>
    internal StderrLog(TextWriter output, int capacity) => queue = new Queue(output, capacity, registerExit: false);

    // A line break inside an entry would split it in two for anyone reading the log line by line.
    public void Write(string line) => queue.Add(line.ReplaceLineEndings(" ") + "\n");

    /// <summary>Waits up to <paramref name="timeout"/> for the lines handed over so far to be written; true when they were.</summary>
    internal bool Drain(TimeSpan timeout) => queue.Drain(timeout);

    private sealed class Queue
    {
        private readonly TextWriter output;
        private readonly int capacity;
        private readonly Queue<string> lines = new();
        private readonly object gate = new();
        private int dropped;
        private bool writing;

        public Queue(TextWriter output, int capacity, bool registerExit)
        {
            this.output = output;
            this.capacity = capacity;
            new Thread(Run) { IsBackground = true, Name = "log" }.Start();
            if (registerExit)
            {
                // What was logged just before the end still reaches the terminal, unless nobody reads it.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Drain(TimeSpan.FromSeconds(2));
            }
        }

        public void Add(string line)
        {
            lock (gate)
            {
                // The count goes where the lines went missing, once there is room for it and the next line.
                if (dropped > 0 && lines.Count + 2 <= capacity)
                {
                    lines.Enqueue(Dropped());
                }
                if (lines.Count >= capacity || dropped > 0)
                {
                    dropped++;
                    return;
                }
                lines.Enqueue(line);
                Monitor.PulseAll(gate);
            }
        }

        public bool Drain(TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (gate)
            {
                while (lines.Count > 0 || writing || dropped > 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        return false;
                    }
                    Monitor.Wait(gate, left);
                }
                return true;
            }
        }

        private string Dropped()
        {
            var line = $"log: {dropped} lines dropped, standard error was not read\n";
            dropped = 0;
            return line;
        }

        private void Run()
        {
            while (true)
            {
                string line;
                lock (gate)
                {
                    while (lines.Count == 0 && dropped == 0)
                    {
                        writing = false;
                        Monitor.PulseAll(gate);
                        Monitor.Wait(gate);
                    }
                    writing = true;
                    if (lines.Count > 0)
                    {
                        line = lines.Dequeue();
                    }
                    else
                    {
                        line = Dropped();
                    }
                }
                try
                {
                    output.Write(line);
                    output.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // Standard error closed: nobody can read the log, and the game plays on.
                }
            }
        }
    }
}
