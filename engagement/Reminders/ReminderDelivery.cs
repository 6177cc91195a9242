using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Engagement.Reminders;

/// <summary>
/// Shows the reminders whose fire time has come, at most once each: a reminder is stored as being shown
/// before the call goes out, so neither a failed save nor a crash nor a slow server brings it back.
/// Everything happens under the schedule's lock, so the game and the delivery mode running at once agree.
/// </summary>
public sealed class ReminderDelivery(IReminderStore store, Func<IReminderSender> connect, IDateSource date, ILog log, IReminderTimers? timers = null)
{
    private readonly Lock gate = new();
    private string? lastProblem;
    private bool troubled;

    /// <summary>
    /// Delivers what is due and brings the timers in line. False when a due reminder is still pending after
    /// the round (no one showed it, the schedule could not be stored, or it stayed locked), so it waits for the
    /// next round. Never throws.
    /// </summary>
    public bool DeliverDue()
    {
        lock (gate)
        {
            List<Reminder> after;
            bool waiting;
            troubled = false;
            try
            {
                using var session = store.Open();
                Deliver(session);
                after = [.. session.Reminders];
                // What is still due after the round, as stored: a failed show, a failed save or a stop midway.
                waiting = ReminderBook.Due(after, date.Now).Count > 0;
            }
            catch (IOException e)
            {
                // Whoever started this round did so because something was due; it cannot tell, so it asks again.
                Problem($"reminders: none delivered this time: {e.Message}");
                return false;
            }
            if (!troubled)
            {
                lastProblem = null;
            }
            timers?.Reconcile(after);
            return !waiting;
        }
    }

    private void Deliver(IReminderSession session)
    {
        var now = date.Now;
        var reminders = session.Reminders;
        IReminderSender? sender = null;
        try
        {
            foreach (var reminder in ReminderBook.Due(reminders, now))
            {
                var index = reminders.IndexOf(reminder);
                var when = reminder.FireTime.ToString("yyyy-MM-dd HH:mm zzz", CultureInfo.InvariantCulture);
                if (ReminderBook.IsLate(reminder, now))
                {
                    if (!Store(session, index, reminder with { State = ReminderState.Dropped }))
                    {
                        return;
                    }
                    log.Write($"reminder {reminder.Id} dropped, not shown: it was due at {when}, more than a day ago");
                    continue;
                }

                if (!Store(session, index, reminder with { State = ReminderState.Showing }))
                {
                    return;
                }
                ReminderState outcome;
                try
                {
                    sender ??= connect();
                    var result = sender.Show(reminder);
                    outcome = ReminderState.Delivered;
                    log.Write(result == ShowResult.NoAnswer
                        ? $"reminder {reminder.Id} shown, due at {when} (the notification server did not answer in time)"
                        : $"reminder {reminder.Id} shown, due at {when}");
                }
                catch (ReminderNotShownException e)
                {
                    // A broken call can leave the connection unusable; the next reminder gets a fresh one.
                    sender?.Dispose();
                    sender = null;
                    outcome = ReminderState.Pending;
                    Problem($"reminders: not shown, kept for the next delivery: {e.Message}");
                }
                // Left as being shown when this fails: never shown twice outweighs never lost.
                if (!Store(session, index, reminder with { State = outcome }))
                {
                    return;
                }
            }
        }
        finally
        {
            sender?.Dispose();
        }
    }

    private bool Store(IReminderSession session, int index, Reminder changed)
    {
        var before = session.Reminders[index];
        session.Reminders[index] = changed;
        try
        {
            session.Save();
            return true;
        }
        catch (IOException e)
        {
            session.Reminders[index] = before;
            Problem($"reminders: none shown this time, the schedule cannot be stored: {e.Message}");
            return false;
        }
    }

    // The running game retries every minute; the same trouble is worth one line, not one a minute.
    private void Problem(string line)
    {
        troubled = true;
        if (line != lastProblem)
        {
            log.Write(line);
            lastProblem = line;
        }
    }
}
