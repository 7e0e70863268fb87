using KernoEngine.Core;

namespace KernoEngine.Networking;

/// <summary>The waitable side of a sent <see cref="WebRequest"/>; it completes on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void ReportProgress(float progress) => Progress = progress;

    internal void Finish() => Complete();
}
