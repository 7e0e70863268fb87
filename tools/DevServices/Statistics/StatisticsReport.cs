namespace KernoDevServices.Statistics;

/// <summary>
/// One accepted report: <see cref="Line"/> is the "data" value as sent
/// (platform|0|0|enter_game|event|1|text|identity|channel).
/// </summary>
public sealed record StatisticsReport(string Line)
{
    public IReadOnlyList<string> Fields { get; } = Line.Split('|');

    /// <summary>The event name (fifth field), or "" when the line is shorter.</summary>
    public string Event => Fields.Count > 4 ? Fields[4] : "";
}
