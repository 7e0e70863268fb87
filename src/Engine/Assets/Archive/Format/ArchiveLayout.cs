namespace KernoEngine.Assets;

/// <summary>
/// The archive layout (all numbers little-endian):
/// <code>
/// header  "KRNA" | u16 version | u16 reserved (0) | u32 entry count | u32 index length | u32 index CRC-32C
/// index   u16 bundle-name length, UTF-8 bundle name, then per entry:
///         u16 name length, UTF-8 name | u8 type | u64 offset | u64 length | u32 CRC-32C of the bytes
/// data    entry bytes; offsets count from the first byte after the index
/// </code>
/// Names are unique per type, compared without regard to case. Version 2 archives may hold texture entries as
/// texels (<see cref="TexelEncoding"/>); version 1 ones hold them as pictures only and still open, so installed
/// bundles keep loading, while an engine that predates texels refuses a version 2 archive at once.
/// </summary>
internal static class ArchiveLayout
{
    public static ReadOnlySpan<byte> Magic => "KRNA"u8;
    public const ushort Version = 2;
    public const ushort OldestVersion = 1;
    public const int HeaderSize = 20;
    public const int MinEntrySize = 2 + 1 + 8 + 8 + 4;
    public const int MaxEntries = 1 << 20;
    public const int MaxIndexBytes = 64 << 20;
    public const int MaxNameBytes = 1024;

    public static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
