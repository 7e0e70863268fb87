/// <summary>One local notification of the core's list: weekday (-1 every day, Sunday 0 … Saturday 6) and "HH:mm" time.</summary>
public readonly record struct NotificationStruct(int ID, int Week, string Time, string Title, string Content);
