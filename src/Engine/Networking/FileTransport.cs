/*
 * Answers a request for a local path with the same TransportOutcome an HTTP download gives,
 * passing the bytes through the request's ReceiveBody. Open and read errors become failed
 * outcomes, while an IOException after cancellation goes on to the caller.
 */
namespace KernoEngine.Networking;

/// <summary>Reads a local file off the main thread, in chunks, like a download.</summary>
internal static class FileTransport
{
    public static async Task<TransportOutcome> Read(WebRequest request, string path, CancellationToken token)
    {
        if (request.Method != "GET")
            return TransportOutcome.Failed($"Cannot {request.Method} local file '{path}': local files can only be read");
        FileStream stream;
        try
        {
            // Buffer size 1 turns off FileStream's own buffer, so the bytes are not copied through
            // it on the way.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TransportOutcome.Failed($"Cannot open local file '{path}': {Reason(e, path)}");
        }
        await using (stream)
        {
            var length = stream.Length;
            try
            {
                await request.ReceiveBody(stream, length, errorStatus: false, token).ConfigureAwait(false);
            }
            catch (IOException e) when (!token.IsCancellationRequested)
            {
                return TransportOutcome.Failed($"Cannot read local file '{path}': {e.Message}");
            }
            // A successful read reports status code 0, as no server answered, and its only header
            // is the length taken at opening.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString() };
            return new TransportOutcome(WebRequestResult.Success, 0, null, headers);
        }
    }

    /// <summary>
    /// The folder test comes before the access one because opening a folder can raise
    /// UnauthorizedAccessException, which would read as "access denied".
    /// </summary>
    static string Reason(Exception e, string path) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        _ when Directory.Exists(path) => "it is a folder",
        UnauthorizedAccessException => "access denied",
        _ => e.Message,
    };
}
