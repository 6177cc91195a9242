namespace Quibbix.Desktop.Notifications;

/// <summary>A reminder could not reach the desktop; the message says why in one line, for the log.</summary>
internal sealed class ReminderNotShownException(string message, Exception? inner = null) : Exception(message, inner);
