namespace KernoPacker.Resources;

/// <summary>A resource as written: its entry, stored name, and the MD5 (lowercase hex) and size of the stored bytes.</summary>
public sealed record PackedFile(ResourceEntry Entry, string StoredName, string Md5, int Size)
{
    public string CdnName => ResourceNames.CdnFile(StoredName, Md5);
}
