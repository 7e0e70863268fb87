using System.Security.Cryptography;
using System.Text;

namespace KernoDevServices.Storage;

/// <summary>The storage request signatures: lowercase hexadecimal MD5 of the UTF-8 bytes of the signed text.</summary>
public static class StorageSignature
{
    /// <summary>Signature of a write: MD5(putKey + base64 body).</summary>
    public static string ForPut(string putKey, string base64Body) => Md5Hex(putKey + base64Body);

    /// <summary>Signature of a read: MD5(getKey + cross_uuid + status).</summary>
    public static string ForGet(string getKey, string crossUuid, string status) => Md5Hex(getKey + crossUuid + status);

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    internal static bool Matches(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
