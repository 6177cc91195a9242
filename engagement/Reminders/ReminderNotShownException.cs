namespace Quibbix.Engagement.Reminders;

/// <summary>A reminder that did not reach the desktop: no bus, no server, or the server refused it.</summary>
public sealed class ReminderNotShownException : Exception
{
    public ReminderNotShownException() { }

    public ReminderNotShownException(string message) : base(message) { }

    public ReminderNotShownException(string message, Exception inner) : base(message, inner) { }
}
