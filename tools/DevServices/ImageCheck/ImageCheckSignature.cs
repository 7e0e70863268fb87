/*
 * Decides whether a check was signed with the configured key, returning null or the reason for
 * refusal. Check decodes the header and recomputes the MAC over everything after the first 20
 * bytes. Only when that matches does CheckFields look at the text, testing layout first, then ids,
 * then times. The caller supplies the current time, and the class holds no changing state.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace KernoDevServices.ImageCheck;

/// <summary>
/// Verifies the "Authorization" header: Base64 of HMAC-SHA1(secret key, text) followed by the text itself, where
/// the text is "u=USER&amp;a=APP&amp;k=SECRETID&amp;e=EXPIRY&amp;t=NOW&amp;r=RANDOM&amp;f=" (times in Unix seconds,
/// expiry 30 days after the signing time, random below 10^9).
/// </summary>
internal static class ImageCheckSignature
{
    /// <summary>
    /// 30 days × 24 × 60 × 60 seconds.
    /// </summary>
    public const long ValidSeconds = 2592000;
    private const int MacLength = 20;
    private const long ClockSkewSeconds = 300;
    private static readonly string[] FieldNames = ["u", "a", "k", "e", "t", "r", "f"];

    /// <returns>null when the signature is valid, else why it is not (without secrets).</returns>
    public static string? Check(string? authorization, ImageCheckOptions options, long nowSeconds)
    {
        if (string.IsNullOrEmpty(authorization))
            return "missing Authorization header";
        byte[] signed;
        try
        {
            signed = Convert.FromBase64String(authorization);
        }
        catch (FormatException)
        {
            return "Authorization is not Base64";
        }
        // Exactly 20 bytes would be a MAC with no text, so at least one more is needed.
        if (signed.Length <= MacLength)
            return "Authorization too short";

        var text = signed.AsSpan(MacLength);
        // The MAC covers the raw bytes, before any decoding could alter them.
        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(options.SecretKey), text);
        if (!CryptographicOperations.FixedTimeEquals(mac, signed.AsSpan(0, MacLength)))
            return "signature does not match the signed text";

        string plain;
        try
        {
            // The strict decoder throws on invalid bytes instead of putting replacement characters
            // in their place.
            plain = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text);
        }
        catch (DecoderFallbackException)
        {
            return "signed text is not UTF-8";
        }
        return CheckFields(plain, options, nowSeconds);
    }

    private static string? CheckFields(string text, ImageCheckOptions options, long nowSeconds)
    {
        // The seven fields must come in the order of FieldNames. The closing "f=" is required
        // although its value must be empty.
        var parts = text.Split('&');
        if (parts.Length != FieldNames.Length)
            return $"signed text has {parts.Length} fields, expected u, a, k, e, t, r, f";
        var values = new string[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var prefix = FieldNames[i] + "=";
            if (!parts[i].StartsWith(prefix, StringComparison.Ordinal))
                return $"signed text field {i + 1} is not {FieldNames[i]}";
            values[i] = parts[i][prefix.Length..];
        }

        if (values[0] != options.UserId)
            return "u is not the user id";
        if (values[1] != options.AppId)
            return "a is not the application id";
        if (values[2] != options.SecretId)
            return "k is not the secret id";
        if (!TryParseSeconds(values[3], out var expiry))
            return "e is not a whole number";
        if (!TryParseSeconds(values[4], out var signedAt))
            return "t is not a whole number";
        if (!TryParseSeconds(values[5], out var random) || random >= 1_000_000_000)
            return "r is not a whole number below 1000000000";
        if (values[6].Length != 0)
            return "f is not empty";
        // Allows the signer's clock to run up to 300 seconds ahead.
        if (signedAt > nowSeconds + ClockSkewSeconds)
            return "t lies in the future";
        // Permits 2 seconds of deviation: with t=1000, e=2593002 passes and e=2593003 is refused.
        if (Math.Abs(expiry - signedAt - ValidSeconds) > 2)
            return "e is not 30 days after t";
        if (expiry < nowSeconds)
            return "signature expired";
        return null;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and empty text fail, as do values too
    /// large for a long. Parsed times are therefore never negative.
    /// </summary>
    private static bool TryParseSeconds(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
