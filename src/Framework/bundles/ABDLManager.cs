using System.Security.Cryptography;
using System.Text;

/// <summary>The asset-bundle loader. Resource files are stored under names derived from their logical names.</summary>
public sealed class ABDLManager
{
    public const string StoredSuffix = ".bytes";

    /// <summary>The stored file name of a logical name: MD5 of its lower-cased UTF-8 bytes in lowercase hex, then ".bytes".</summary>
    public static string GetStringByMd5(string name) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant()))) + StoredSuffix;

    /// <summary>Whether <paramref name="name"/> has the form of a stored name (32 lowercase hex digits and ".bytes"), so it is safe as a file name.</summary>
    public static bool IsStoredName(string name)
    {
        if (name.Length != 32 + StoredSuffix.Length || !name.EndsWith(StoredSuffix, StringComparison.Ordinal)) return false;
        for (var i = 0; i < 32; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }
}
