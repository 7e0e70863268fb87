namespace KernoEngine.Networking;

/// <summary>Where a request goes: a web address, a local file, or nowhere (with the reason).</summary>
internal abstract record RequestTarget
{
    public sealed record Web(Uri Uri) : RequestTarget;
    public sealed record LocalFile(string Path) : RequestTarget;
    public sealed record Invalid(string Error) : RequestTarget;

    /// <summary>
    /// Accepts http(s) addresses, file: URLs (percent-escapes decoded, plain spaces allowed) and fully qualified
    /// local paths, which is what data-folder locations look like on desktop platforms.
    /// </summary>
    public static RequestTarget Parse(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return new Invalid("Malformed URL: the address is empty");
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return new LocalFile(FilePath(url[5..]));
        if (System.IO.Path.IsPathFullyQualified(url)) return new LocalFile(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return new Invalid($"Malformed URL '{url}'");
        if (uri.Scheme is "http" or "https") return new Web(uri);
        return new Invalid($"Unsupported protocol '{uri.Scheme}' in '{url}'");
    }

    // Not System.Uri: it would drop a '#' or '?' that is part of a file name.
    static string FilePath(string rest)
    {
        string path;
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            var slash = rest.IndexOf('/');
            var host = slash < 0 ? rest : rest[..slash];
            var tail = slash < 0 ? "/" : rest[slash..];
            path = host.Length == 0 || host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? tail
                : host.Length == 2 && host[1] == ':' ? host + tail
                : "//" + host + tail;
        }
        else path = rest;
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path[1..];
        return Uri.UnescapeDataString(path);
    }
}
