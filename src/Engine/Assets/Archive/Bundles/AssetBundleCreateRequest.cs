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

    internal static AssetBundleCreateRequest Start(Func<ArchiveReader> open, Func<ArchiveReader, AssetBundle> register)
    {
        var request = new AssetBundleCreateRequest();
        var mainThread = EngineLoop.Current.MainThread;
        Task.Run(() =>
        {
            ArchiveReader? reader = null;
            string? error = null;
            try { reader = open(); }
            catch (Exception e) when (e is not OutOfMemoryException) { error = e.Message; }
            mainThread.Post(() => request.Finish(reader, error, register));
        });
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
