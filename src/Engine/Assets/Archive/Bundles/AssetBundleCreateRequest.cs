using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>An archive being opened on a worker thread; completes on the main thread with the bundle, or with an error.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    AssetBundleCreateRequest() { }

    /// <summary>The opened bundle; null until done, and null when opening failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why opening failed (it is logged as well); null on success.</summary>
    public string? Error { get; private set; }

    internal static AssetBundleCreateRequest Start(Task<ArchiveReader> open, Func<ArchiveReader, AssetBundle> register)
    {
        var request = new AssetBundleCreateRequest();
        var mainThread = EngineLoop.Current.MainThread;
        // An opening already done (started ahead) is posted at once, without a worker hand-off.
        open.ContinueWith(t =>
        {
            var error = t.IsCompletedSuccessfully ? null : t.Exception!.InnerException!.Message;
            var reader = t.IsCompletedSuccessfully ? t.Result : null;
            mainThread.Post(() => request.Finish(reader, error, register));
        }, TaskContinuationOptions.ExecuteSynchronously);
        return request;
    }

    void Finish(ArchiveReader? reader, string? error, Func<ArchiveReader, AssetBundle> register)
    {
        if (reader is not null) AssetBundle = register(reader);
        else
        {
            Error = error;
            Log.Error($"AssetBundle: {error}");
        }
        Complete();
    }
}
