/*
 * Rebuilds the client's half of each exchange, so that tests can check the services against
 * separate code. The URL builders sign their arguments through Md5Hex, Sign puts a keyed hash in
 * front of the text it covers, and ReadValue picks one value out of a login answer. Nothing here
 * contacts a service; the tests send the URLs themselves.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace KernoDevServices.Tests;

/// <summary>What the client computes and reads, written out independently of the services.</summary>
internal static class ClientSide
{
    /// <summary>The client's reading of a login-parameter value: quoted string or "".</summary>
    public static string ReadValue(string text, string key)
    {
        // A plain text search, not JSON parsing: with key A, {"A":"x\/y"} gives x/y. The first
        // match counts, and a value without a closing quote reads as empty, just like a missing
        // key.
        var marker = "\"" + key + "\":\"";
        var start = text.IndexOf(marker, StringComparison.Ordinal);
        if (start < 0)
            return "";
        start += marker.Length;
        var end = text.IndexOf('"', start);
        return end < 0 ? "" : text[start..end].Replace("\\/", "/");
    }

    public static string Md5Hex(string text)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(text));
        var hex = new StringBuilder();
        foreach (var b in hash)
            hex.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return hex.ToString();
    }

    public static string PutUrl(string baseUrl, string putKey, string b64, string uuid) =>
        $"{baseUrl}action=put&md5={Md5Hex(putKey + b64)}&cross_uuid={uuid}";

    /// <summary>
    /// The "0" that ends the signed text is the status value, so it must change together with
    /// status=0.
    /// </summary>
    public static string GetUrl(string baseUrl, string getKey, string uuid) =>
        $"{baseUrl}action=get&md5={Md5Hex(getKey + uuid + "0")}&cross_uuid={uuid}&status=0";

    public static string SignatureText(string userId, string appId, string secretId, long expiry, long now, long random) =>
        $"u={userId}&a={appId}&k={secretId}&e={expiry}&t={now}&r={random}&f=";

    public static string Sign(string text, string secretKey)
    {
        var textBytes = Encoding.UTF8.GetBytes(text);
        using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(secretKey));
        // The 20 hash bytes come first, so the signed text starts at offset 20 of the decoded
        // result.
        return Convert.ToBase64String([.. hmac.ComputeHash(textBytes), .. textBytes]);
    }

    public static long UnixNow => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The smallest valid PNG header is enough: the service only checks the kind of image.</summary>
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
}
