using System.Globalization;

/// <summary>When a local notification of the core's list is first due.</summary>
public static class NotificationSchedule
{
    /// <summary>
    /// The next moment at <paramref name="time"/> ("hour:minute") not already past at <paramref name="now"/>; for a
    /// weekday <paramref name="week"/> (Sunday 0 … Saturday 6) moved forward onto that day. Week -1 repeats daily.
    /// </summary>
    public static (DateTime Moment, bool RepeatsDaily) FirstMoment(int id, int week, string time, DateTime now)
    {
        var parts = time.Split(':');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hour)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minute))
            throw new FormatException($"Notification {id}: time '{time}' is not hour:minute");
        var moment = now.Date.AddHours(hour).AddMinutes(minute);
        if (moment < now) moment = moment.AddDays(1);
        if (week == -1) return (moment, true);
        return (moment.AddDays((week - (int)moment.DayOfWeek + 7) % 7), false);
    }
}
