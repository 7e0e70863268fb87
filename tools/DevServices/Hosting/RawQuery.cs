namespace KernoDevServices.Hosting;

/// <summary>
/// Query parameters as the client writes them: it escapes nothing, so "+" stays a plus and only percent escapes
/// (added by the client's URI handling) are undone. The first occurrence of a name counts.
/// </summary>
internal static class RawQuery
{
    public static Dictionary<string, string> Parse(string? queryString)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(queryString))
            return result;
        var query = queryString[0] == '?' ? queryString[1..] : queryString;
        foreach (var pair in query.Split('&'))
        {
            if (pair.Length == 0)
                continue;
            var equals = pair.IndexOf('=');
            var name = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            result.TryAdd(name, value);
        }
        return result;
    }
}
