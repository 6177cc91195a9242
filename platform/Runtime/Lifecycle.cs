/*
 * Switches screens and gives parts their steps in time with the frames. LoadScreen merely records
 * an index; the next Frame destroys the old roots, builds the new screen and runs the steps owed.
 * Added queues a part for creation and start, and for frames if it is an IOnFrame. The startsDue
 * flag lets RunDueSteps return at once when nothing is owed, so Shown must be called when hidden
 * parts appear, or their start waits.
 */
namespace Quibbix.Platform;

/// <summary>
/// Screen loading and the steps of the parts: creation steps, then start steps of the shown ones, then
/// frame steps, each at the moment the runtime's call order gives it.
/// </summary>
internal sealed class Lifecycle(Runtime runtime, SceneTree tree, IReadOnlyList<Screen> screens)
{
    private readonly List<Part> uncreated = [];
    private readonly List<Part> unstarted = [];
    private readonly List<Part> framed = [];
    private int? pendingLoad;
    private bool startsDue;
    private bool building;

    public int CurrentScreen { get; private set; } = -1;

    public int PreviousScreen { get; private set; } = -1;

    /// <summary>The screen shown, if one has been loaded.</summary>
    public Screen? Current => CurrentScreen < 0 ? null : screens[CurrentScreen];

    public double Time { get; private set; }

    public bool IsLoadPending => pendingLoad is not null;

    /// <summary>When the screen shown replaced another; never for the first screen, which no press can have been meant to skip.</summary>
    public double ReplacedAt { get; private set; } = double.NegativeInfinity;

    public void LoadScreen(int index)
    {
        if (index < 0 || index >= screens.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are screens 0 to {screens.Count - 1}.");
        }
        // Loading waits for the next Frame, so the caller's screen is not destroyed under it; a
        // second request before then replaces the first.
        pendingLoad = index;
    }

    public void Frame(double now)
    {
        Time = now;
        if (pendingLoad is int index)
        {
            pendingLoad = null;
            Load(index);
        }
        RunDueSteps();
        // Parts added during this pass lie beyond the count and get their first frame step next
        // time.
        var count = framed.Count;
        for (var i = 0; i < count; i++)
        {
            var part = framed[i];
            // An earlier part's frame step may have added or shown others, which must start before
            // their own turn.
            RunDueSteps();
            if (part.IsAlive && part.Started && part.Obj.IsShown)
            {
                ((IOnFrame)part).OnFrame();
            }
        }
        framed.RemoveAll(p => !p.IsAlive);
    }

    public double NextFrameAt
    {
        get
        {
            if (pendingLoad is not null || startsDue)
            {
                // The current time means a frame is wanted at once; infinity, below, means no part
                // needs one.
                return Time;
            }
            var next = double.PositiveInfinity;
            foreach (var part in framed)
            {
                if (part.IsAlive && part.Obj.IsShown)
                {
                    next = Math.Min(next, part is IFrameSchedule schedule ? schedule.NextFrameAt : Time);
                }
            }
            return next;
        }
    }

    public void Added(Part part)
    {
        uncreated.Add(part);
        unstarted.Add(part);
        if (part is IOnFrame)
        {
            framed.Add(part);
        }
        startsDue = true;
    }

    public void Shown() => startsDue = true;

    /// <summary>Creation steps of every new part, then start steps of every new part that is shown.</summary>
    public void RunDueSteps()
    {
        if (building || !startsDue)
        {
            return;
        }
        RunCreationSteps();
        startsDue = false;
        // A start step can show a part already passed over, so passes repeat until one starts
        // nothing.
        var progressed = true;
        while (progressed)
        {
            progressed = false;
            for (var i = 0; i < unstarted.Count; i++)
            {
                var part = unstarted[i];
                if (!part.IsAlive)
                {
                    unstarted.RemoveAt(i--);
                }
                else if (part.Obj.IsShown)
                {
                    // Leaving the list before OnStart keeps a nested call from starting the part
                    // twice.
                    unstarted.RemoveAt(i--);
                    part.Started = true;
                    (part as IOnStart)?.OnStart();
                    RunCreationSteps();
                    progressed = true;
                }
            }
        }
    }

    public void RunCreationSteps()
    {
        if (building)
        {
            return;
        }
        while (uncreated.Count > 0)
        {
            // OnCreate may add parts, so a copy is walked and the outer loop takes the newcomers.
            var batch = uncreated.ToArray();
            uncreated.Clear();
            foreach (var part in batch)
            {
                if (part.IsAlive && !part.Created)
                {
                    part.Created = true;
                    (part as IOnCreate)?.OnCreate();
                }
            }
        }
    }

    private void Load(int index)
    {
        tree.DestroyRoots(root => !root.SurvivesLoads);
        if (CurrentScreen >= 0)
        {
            ReplacedAt = Time;
        }
        PreviousScreen = CurrentScreen;
        CurrentScreen = index;
        // Holds back creation and start steps until the whole screen is declared; the finally
        // releases them even if Build throws.
        building = true;
        try
        {
            screens[index].Build(new ScreenBuilder(runtime));
        }
        finally
        {
            building = false;
        }
        RunDueSteps();
    }
}
