using System.Globalization;

namespace Quibbix.Bench;

/// <summary>
/// The managed heap after a full collection and the live scene objects, every 50 turns of a long session,
/// measured at the same point of the flow: a between-turns screen.
/// </summary>
internal static class LongSessionReport
{
    private const int Every = 50;

    // Allowed growth from the first reading to the last: well above noise, far below a turn's worth kept each turn.
    private const long HeapBound = 512 * 1024;
    private const int ObjectBound = 0;

    public static int Run(int turns)
    {
        using var session = new LongSession();
        session.Play(Every);
        var (firstHeap, firstObjects) = Measure(session);
        Console.WriteLine(Line(session, firstHeap, firstObjects));
        var (heap, objects) = (firstHeap, firstObjects);
        while (session.Turns < turns)
        {
            session.Play(Every);
            (heap, objects) = Measure(session);
            Console.WriteLine(Line(session, heap, objects));
        }
        var heapGrowth = heap - firstHeap;
        var objectGrowth = objects - firstObjects;
        Console.WriteLine(FormattableString.Invariant(
            $"from turn {Every} to {session.Turns}: heap {heapGrowth / 1024.0:+0.0;-0.0} KiB (bound {HeapBound / 1024} KiB), live objects {objectGrowth:+0;-0;0} (bound {ObjectBound})"));
        return heapGrowth <= HeapBound && objectGrowth <= ObjectBound ? 0 : 1;
    }

    private static (long Heap, int Objects) Measure(LongSession session)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), session.LiveObjects());
    }

    private static string Line(LongSession session, long heap, int objects) => string.Create(CultureInfo.InvariantCulture,
        $"turn {session.Turns,4}  games {session.Games,3}  heap {heap / 1024.0,8:0.0} KiB  live objects {objects,4}");
}
