/*
 * Covers how a planned date becomes a delay and a repeat interval, and what the desktop and
 * Android bridges do with the result. LocalNotification.Plan takes the current time as an
 * argument, so its results are compared exactly; the bridge tests plan from the real clock and
 * allow for time passing.
 */
namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class LocalNotificationTests
{
    static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0);

    /// <summary>
    /// A tick is 100 ns, so 10,000 ticks make 1 ms and 10,001 round up to 2. A date at or before
    /// now yields no plan at all.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(-10_000L, null)]
    [InlineData(1L, 1L)]
    [InlineData(10_000L, 1L)]
    [InlineData(10_001L, 2L)]
    [InlineData(36_000_000_000L, 3_600_000L)]
    public void DelayIsTheWholeMillisecondsToTheDateRoundedUp(long ticks, long? delayMs)
    {
        var planned = LocalNotification.Plan(7, "t", "c", Now.AddTicks(ticks), false, Now);
        Assert.Equal(delayMs, planned?.DelayMs);
    }

    [Theory]
    [InlineData(true, 86400000L)]
    [InlineData(false, 0L)]
    public void ARepeatingNotificationRepeatsDaily(bool repeat, long interval) =>
        Assert.Equal(interval, LocalNotification.Plan(7, "t", "c", Now.AddHours(1), repeat, Now)!.RepeatIntervalMs);

    [Fact]
    public void TheDesktopKeepsScheduledNotificationsUntilCancelled()
    {
        using var sdk = new SdkFixture();
        var bridge = sdk.Bridge;
        bridge.NotificationMessage(1, "Energy", "Full", DateTime.Now.AddHours(2), false);
        // A date in the past is dropped even when the notification repeats, so id 2 is missing
        // below.
        bridge.NotificationMessage(2, "Boss", "Soon", DateTime.Now.AddMinutes(-1), true);
        bridge.NotificationMessage(3, "Daily", "Gift", DateTime.Now.AddHours(1), true);
        // Reusing id 1 replaces the earlier entry and moves it to the end, hence the order 3, 1.
        bridge.NotificationMessage(1, "Energy", "Half", DateTime.Now.AddHours(1), false);

        Assert.Equal([(3, "Gift", LocalNotification.OneDayMs), (1, "Half", 0L)],
            bridge.Notifications.Select(n => (n.ID, n.Content, n.RepeatIntervalMs)));
        // Up to a second may pass between choosing the date and planning.
        Assert.InRange(bridge.Notifications[1].DelayMs, 3_599_000, 3_600_000);

        bridge.CleanNotification();
        Assert.Empty(bridge.Notifications);
    }

    [Fact]
    public void AndroidHandsNotificationsToTheJavaSide()
    {
        using var sdk = new SdkFixture();
        var java = new RecordingJavaSdk(sdkLogin: false);
        var bridge = new SDKForAndroid(() => java, sdk.Settings);
        bridge.NotificationMessage(4, "Once", "A", DateTime.Now.AddHours(1), false);
        bridge.NotificationMessage(5, "Every", "B", DateTime.Now.AddHours(1), true);
        bridge.NotificationMessage(6, "Past", "C", DateTime.Now.AddSeconds(-1), true);
        bridge.CleanNotification();
        // The past notification causes no call, and the recorded text has no delay to compare.
        Assert.Equal(["AddNotification 4 Once A", "AddRepeatingNotification 5 Every B 86400000", "CancelNotifications"], java.Calls);
    }
}
