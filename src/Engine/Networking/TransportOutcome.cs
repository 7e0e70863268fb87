namespace KernoEngine.Networking;

/// <summary>What a transport learnt about a request, handed from the worker to the main thread.</summary>
internal sealed record TransportOutcome(WebRequestResult Result, long ResponseCode, string? Error, IReadOnlyDictionary<string, string> Headers)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public static TransportOutcome Failed(string error, long responseCode = 0, IReadOnlyDictionary<string, string>? headers = null) =>
        new(WebRequestResult.ConnectionError, responseCode, error, headers ?? NoHeaders);
}
