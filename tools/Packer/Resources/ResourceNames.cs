using System.Security.Cryptography;
using System.Text;

namespace KernoPacker.Resources;

/// <summary>How resource files and version lists are named in the package and on the update server.</summary>
public static class ResourceNames
{
    /// <summary>The version the build ships unless told otherwise.</summary>
    public const int DefaultResVersion = 1001457;

    /// <summary>Stored name of a logical name: MD5 of its lower-cased UTF-8 bytes in lowercase hex, then ".bytes".</summary>
    public static string Stored(string logicalName) =>
        Md5Hex(Encoding.UTF8.GetBytes(logicalName.ToLowerInvariant())) + ".bytes";

    /// <summary>Stored name of the version list, in the package and in the client's writable folder.</summary>
    public static string VersionList => Stored("Version");

    /// <summary>The server's list of a resource version: the list's stored name, "_", the version.</summary>
    public static string ServerList(int resVersion) => $"{VersionList}_{resVersion}";

    /// <summary>A resource file on the update server: its stored name, "_", its content MD5.</summary>
    public static string CdnFile(string storedName, string md5) => $"{storedName}_{md5}";

    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
