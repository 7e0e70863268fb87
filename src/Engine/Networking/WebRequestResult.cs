namespace KernoEngine.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unresolved, timed out, aborted, cut off, a missing local file, an unsupported address.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still available.</summary>
    ProtocolError,
    /// <summary>The body arrived but the download handler could not make sense of it (for example, not an image).</summary>
    DataProcessingError,
}
