/// <summary>A local notification as handed to the platform: shown after <see cref="DelayMs"/>, then every <see cref="RepeatIntervalMs"/> (0 = once).</summary>
public sealed record LocalNotification(int ID, long DelayMs, string Title, string Content, long RepeatIntervalMs)
{
    public const long OneDayMs = 86400000;

    /// <summary>The notification for <paramref name="newDate"/>, or null when that moment is not later than <paramref name="now"/>.</summary>
    public static LocalNotification? Plan(int id, string title, string content, DateTime newDate, bool isRepeatDay, DateTime now)
    {
        var ticks = (newDate - now).Ticks;
        if (ticks <= 0) return null;
        // A fraction of a millisecond rounds up, so the notification never fires early.
        var delay = ticks / TimeSpan.TicksPerMillisecond + (ticks % TimeSpan.TicksPerMillisecond > 0 ? 1 : 0);
        return new LocalNotification(id, delay, title, content, isRepeatDay ? OneDayMs : 0);
    }
}
