using System.Globalization;
using Quibbix.Platform;

namespace Quibbix.Desktop.Notifications;

/// <summary>
/// Shows the reminders whose fire time has come and marks them, all under the schedule's lock, so the game
/// and the delivery mode running at once still show each reminder once.
/// </summary>
internal sealed class ReminderDelivery(ReminderSchedule schedule, Func<IReminderSender> connect, IDateSource date, ILog log)
{
    /// <summary>A reminder later than this is no longer about the coming weekend: it is dropped, not shown.</summary>
    public static readonly TimeSpan MostLate = TimeSpan.FromDays(1);

    private readonly Lock gate = new();
    private string? lastProblem;

    /// <summary>Delivers what is due; a reminder that cannot be shown stays for the next call. Never throws.</summary>
    public void DeliverDue()
    {
        lock (gate)
        {
            try
            {
                using var held = schedule.Open();
                Deliver(held);
            }
            catch (IOException e)
            {
                Problem($"reminders: none delivered this time: {e.Message}");
            }
        }
    }

    private void Deliver(ReminderSchedule.Held held)
    {
        var now = date.Now;
        var due = held.Reminders
            .Where(r => r.State == ReminderState.Pending && r.FireTime <= now)
            .OrderBy(r => r.FireTime)
            .ToList();
        IReminderSender? sender = null;
        try
        {
            foreach (var reminder in due)
            {
                var index = held.Reminders.IndexOf(reminder);
                var when = reminder.FireTime.ToString("yyyy-MM-dd HH:mm zzz", CultureInfo.InvariantCulture);
                if (now - reminder.FireTime > MostLate)
                {
                    held.Reminders[index] = reminder with { State = ReminderState.Dropped };
                    held.Save();
                    log.Write($"reminder {reminder.Id} dropped, not shown: it was due at {when}, more than a day ago");
                    continue;
                }

                sender ??= connect();
                sender.Show(reminder);
                held.Reminders[index] = reminder with { State = ReminderState.Delivered };
                held.Save();
                log.Write($"reminder {reminder.Id} shown, due at {when}");
                lastProblem = null;
            }
        }
        catch (ReminderNotShownException e)
        {
            // The first failure ends the round: the next reminder would meet the same bus or server.
            Problem($"reminders: not shown, kept for the next delivery: {e.Message}");
        }
        finally
        {
            sender?.Dispose();
        }
    }

    // The running game retries every minute; the same trouble is worth one line, not one a minute.
    private void Problem(string line)
    {
        if (line != lastProblem)
        {
            log.Write(line);
            lastProblem = line;
        }
    }
}
