using System.Globalization;
using System.Text;

public static partial class GameUtils
{
    const string UrlReserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The text cipher shared with the game's web services. Encoding (<paramref name="isCode"/>) escapes the
    /// text, prefixes the expiry time <paramref name="iT"/> + <paramref name="iNowT"/> and a check, and enciphers it;
    /// decoding reverses it. Any failure, a missing key included, answers empty text. The expiry is not compared with the clock.
    /// </summary>
    public static string AuthCode(string s, bool isCode, string? sKey, long iT, long iNowT)
    {
        if (sKey is null)
        {
            L.LogError("Kerno.AuthCode: no key given");
            return "";
        }
        s ??= "";
        if (isCode) s = Escape(s);
        else if (s.Length < 16 || s.Contains('"')) return s;

        var key = Md5(sKey);
        var keya = Md5(key[..16]);
        var quao = Md5(key[16..]);
        var keyc = isCode ? Md5("0.00000000 " + iNowT.ToString(CultureInfo.InvariantCulture))[^4..] : s[..4];
        var cryptkey = keya + Md5(keya + keyc);

        string text;
        if (isCode)
        {
            text = (iT + iNowT).ToString(CultureInfo.InvariantCulture) + Md5(s + quao)[..16] + s;
        }
        else
        {
            var body = s[4..].Replace('_', '/').Replace('-', '+');
            var restored = s[..4] + body;
            if (body.Length % 4 != 0) body += new string('=', 4 - body.Length % 4);
            try
            {
                text = Encoding.UTF8.GetString(Convert.FromBase64String(body));
            }
            catch (FormatException e)
            {
                L.LogError("Kerno.AuthCode:" + e.Message + "\n" + restored);
                return "";
            }
        }

        var output = Transform(text, cryptkey);

        if (isCode)
        {
            var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(output));
            return keyc + encoded.Replace("=", "", StringComparison.Ordinal).Replace('/', '_').Replace('+', '-');
        }
        if (output.Length < 26 || output[10..26] != Md5(output[26..] + quao)[..16]) return "";
        var payload = output[26..];
        try
        {
            return Unescape(payload);
        }
        catch (FormatException e)
        {
            L.LogError("Kerno.AuthCode.s26:" + e.Message + "\n" + payload);
            return "";
        }
    }

    /// <summary>The cipher stream over 16-bit character codes: characters above 255 keep their high byte.</summary>
    static string Transform(string text, string cryptkey)
    {
        Span<byte> box = stackalloc byte[256];
        for (var i = 0; i < 256; i++) box[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + box[i] + cryptkey[i % 64]) % 256;
            (box[i], box[j]) = (box[j], box[i]);
        }
        var output = new StringBuilder(text.Length);
        for (int n = 0, a = 0, j = 0; n < text.Length; n++)
        {
            a = (a + 1) % 256;
            j = (j + box[a]) % 256;
            (box[a], box[j]) = (box[j], box[a]);
            output.Append((char)(text[n] ^ box[(box[a] + box[j]) % 256]));
        }
        return output.ToString();
    }

    /// <summary>Characters whose URL escape is longer than themselves become upper-case percent escapes of their UTF-8 bytes; a space stays a space.</summary>
    static string Escape(string s)
    {
        var escaped = new StringBuilder(s.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in s.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(utf8);
            var bytes = utf8[..count];
            if (count == 1 && !NeedsEscape(bytes[0]))
            {
                escaped.Append((char)bytes[0]);
                continue;
            }
            foreach (var b in bytes) escaped.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }

    static bool NeedsEscape(byte b) => b < 32 || b > 126 || UrlReserved.Contains((char)b);

    /// <summary>"+" is a space and "%XX" a byte; the bytes are read as UTF-8. Malformed input throws <see cref="FormatException"/>.</summary>
    static string Unescape(string s)
    {
        var bytes = new List<byte>(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !byte.TryParse(s.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
                    throw new FormatException($"bad percent escape at character {i}");
                bytes.Add(value);
                i += 2;
            }
            else if (c == '+') bytes.Add((byte)' ');
            else if (c < 128) bytes.Add((byte)c);
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
