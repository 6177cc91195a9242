using System.Diagnostics;

namespace Quibbix.Desktop;

/// <summary>
/// Calls a poke once, a given time from now, on a thread of its own: the thread pool could be busy with
/// loading just when a tick is due. One alarm is set at a time; setting it again moves it.
/// </summary>
internal sealed class WakeAlarm(Action poke) : IDisposable
{
    private readonly object gate = new();
    private Thread? thread;
    private long due;
    private long armed;
    private long next;
    private long rung;
    private bool disposed;

    /// <summary>How often the alarm has rung: a change tells a wait that the alarm ended it.</summary>
    public long Rung
    {
        get
        {
            lock (gate)
            {
                return rung;
            }
        }
    }

    /// <summary>Rings <paramref name="seconds"/> from now; returns the alarm to cancel.</summary>
    public long Set(double seconds)
    {
        lock (gate)
        {
            due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
            armed = ++next;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Wake alarm" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
            return armed;
        }
    }

    /// <summary>Keeps <paramref name="alarm"/> from ringing, unless it already has.</summary>
    public void Cancel(long alarm)
    {
        lock (gate)
        {
            if (armed == alarm)
            {
                armed = 0;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        lock (gate)
        {
            while (!disposed)
            {
                if (armed == 0)
                {
                    Monitor.Wait(gate);
                    continue;
                }
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (left > TimeSpan.Zero)
                {
                    Monitor.Wait(gate, left);
                    continue;
                }
                armed = 0;
                rung++;
                poke();
            }
        }
    }
}
