/// <summary>A fetcher for the batch download: it hands back the file record with the result.</summary>
public sealed class HotFixDownLoader1 : HotFixDownLoader
{
    readonly HotFixFile _hotFixFile;

    public HotFixDownLoader1(string path, HotFixFile hotFixFile) : base(path) => _hotFixFile = hotFixFile;

    public void Load(HotFixPathStatus hotFixPathStatus, HotFixDownLoaderEvent1 complete) =>
        Load(hotFixPathStatus, (evt, bytes) => complete(evt, evt == HotFixEvent.Error ? null : bytes, _hotFixFile));
}
