/*
 * Escapes each key and value before joining them, so a separator inside a field cannot split it:
 * "a b" with "c&d" becomes a%20b=c%26d, and a null value leaves "key=".
 */
using System.Text;

namespace KernoEngine.Networking;

/// <summary>Fields as an application/x-www-form-urlencoded body.</summary>
internal static class FormUrlEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static RequestBody Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return new RequestBody(Encoding.UTF8.GetBytes(text), ContentType);
    }
}
