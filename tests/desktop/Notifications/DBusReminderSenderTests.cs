using Quibbix.Desktop.Notifications;

namespace Quibbix.Tests.Desktop.Notifications;

public sealed class DBusReminderSenderTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void Channel_importance_maps_to_the_urgency_byte(int importance, byte urgency) =>
        Assert.Equal(urgency, DBusReminderSender.Urgency(importance));
}
