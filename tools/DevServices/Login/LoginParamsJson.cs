using System.Globalization;
using System.Text;

namespace KernoDevServices.Login;

/// <summary>
/// Writes the login-parameter answer as a flat JSON object of string values. Slashes are escaped ("\/") the way
/// common server stacks write them; the client turns them back into plain slashes.
/// </summary>
internal static class LoginParamsJson
{
    /// <param name="unquoteNumbers">Write whole-number values bare (the malformed form the client must refuse).</param>
    public static string Write(IEnumerable<KeyValuePair<string, string>> values, bool unquoteNumbers = false)
    {
        var json = new StringBuilder("{");
        foreach (var (key, value) in values)
        {
            if (json.Length > 1)
                json.Append(',');
            AppendString(json, key);
            json.Append(':');
            if (unquoteNumbers && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                json.Append(value);
            else
                AppendString(json, value);
        }
        return json.Append('}').ToString();
    }

    private static void AppendString(StringBuilder json, string text)
    {
        json.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '/': json.Append("\\/"); break;
                case < ' ': json.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"); break;
                default: json.Append(c); break;
            }
        }
        json.Append('"');
    }
}
