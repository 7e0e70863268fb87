using System.Globalization;

namespace KernoDevServices.Faults;

/// <summary>
/// One injected misbehaviour. <see cref="Count"/> limits it to that many requests (then the service answers
/// normally again); null means every request. <see cref="Delay"/> is waited before any kind.
/// <see cref="KeepBytes"/> is the part of the body a truncated answer still sends (null: half of it).
/// </summary>
public sealed record Fault
{
    public required FaultKind Kind { get; init; }
    public TimeSpan Delay { get; init; }
    public int StatusCode { get; init; } = 500;
    public string? Body { get; init; }
    public int? Count { get; init; }
    public long? KeepBytes { get; init; }

    public static Fault Delayed(TimeSpan delay) => new() { Kind = FaultKind.Delay, Delay = delay };
    public static Fault Fail(int statusCode = 500) => new() { Kind = FaultKind.Status, StatusCode = statusCode };
    public static Fault Reset() => new() { Kind = FaultKind.Reset };
    public static Fault Malformed(string? body = null) => new() { Kind = FaultKind.Malformed, Body = body };

    public static Fault Truncated(long? keepBytes = null) =>
        keepBytes is null or >= 0
            ? new() { Kind = FaultKind.Truncate, KeepBytes = keepBytes }
            : throw new ArgumentOutOfRangeException(nameof(keepBytes), keepBytes, "must not be negative");

    public static Fault Corrupted() => new() { Kind = FaultKind.Corrupt };

    /// <summary>Never answers (<paramref name="keepBytes"/> null) or stops after that many bytes of the body; holds the connection.</summary>
    public static Fault Stalled(long? keepBytes = null) =>
        keepBytes is null or >= 0
            ? new() { Kind = FaultKind.Stall, KeepBytes = keepBytes }
            : throw new ArgumentOutOfRangeException(nameof(keepBytes), keepBytes, "must not be negative");

    public Fault Times(int count) =>
        count > 0 ? this with { Count = count } : throw new ArgumentOutOfRangeException(nameof(count), count, "must be positive");

    public Fault After(TimeSpan delay) => this with { Delay = delay };

    /// <summary>
    /// Reads the command-line form: "delay:MS", "fail[:STATUS]", "reset", "malformed", "truncate[:BYTES]",
    /// "corrupt" or "stall[:BYTES]", optionally followed by "xN" (only the next N requests), e.g. "fail:503x3".
    /// </summary>
    public static Fault Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var form = text.Trim();
        int? count = null;
        var times = form.LastIndexOf('x');
        if (times > 0 && int.TryParse(form.AsSpan(times + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            if (n <= 0)
                throw new FormatException($"fault '{text}': the repeat count must be positive");
            count = n;
            form = form[..times];
        }

        var colon = form.IndexOf(':');
        var kind = (colon < 0 ? form : form[..colon]).ToLowerInvariant();
        var argument = colon < 0 ? null : form[(colon + 1)..];
        var fault = kind switch
        {
            "delay" => Delayed(TimeSpan.FromMilliseconds(ParseNumber(text, argument ?? throw new FormatException($"fault '{text}': delay needs milliseconds")))),
            "fail" => Fail(argument is null ? 500 : ParseNumber(text, argument)),
            "reset" when argument is null => Reset(),
            "malformed" when argument is null => Malformed(),
            "truncate" => Truncated(argument is null ? null : ParseNumber(text, argument)),
            "corrupt" when argument is null => Corrupted(),
            "stall" => Stalled(argument is null ? null : ParseNumber(text, argument)),
            _ => throw new FormatException($"fault '{text}': expected delay:MS, fail[:STATUS], reset, malformed, truncate[:BYTES], corrupt or stall[:BYTES], optionally followed by xN"),
        };
        return fault with { Count = count };
    }

    private static int ParseNumber(string text, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"fault '{text}': '{value}' is not a whole number");
}
