namespace Quibbix.Tests.Desktop.Notifications;

/// <summary>How the test's notification server treats a Notify call.</summary>
internal enum ServerBehaviour
{
    Answer,
    AnswerLate,
    Refuse,
    Ignore,
}
