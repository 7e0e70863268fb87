/*
 * Collects parts in call order and turns them into one upload body. The Add methods only append to
 * the list; Encode writes each part's header lines, a blank line, the data and a line break, then
 * the closing boundary. It leaves the list as it was, so a form can be encoded again, with a new
 * boundary.
 */
using System.Security.Cryptography;
using System.Text;

namespace KernoEngine.Networking;

/// <summary>Fields and files sent as a multipart/form-data body.</summary>
public sealed class WebForm
{
    readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? ""), null, null));
    }

    /// <summary>
    /// The array is kept, not copied, so changes made to it before Encode end up in the body.
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _parts.Add(new Part(name, data, fileName, mimeType));
    }

    internal RequestBody Encode()
    {
        // Twelve random bytes give 24 hex digits, which makes a clash with the data very unlikely;
        // the parts are not searched for one.
        var boundary = "----kerno" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        using var body = new MemoryStream();
        foreach (var part in _parts)
        {
            var head = new StringBuilder()
                .Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(Quote(part.Name)).Append('"');
            if (part.FileName is not null) head.Append("; filename=\"").Append(Quote(part.FileName)).Append('"');
            head.Append("\r\n");
            if (part.MimeType is not null) head.Append("Content-Type: ").Append(part.MimeType).Append("\r\n");
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(part.Data);
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes($"--{boundary}--\r\n"));
        return new RequestBody(body.ToArray(), $"multipart/form-data; boundary={boundary}");
    }

    /// <summary>
    /// A raw quote would end the quoted value early and a line break would end the header line; a"b
    /// becomes a%22b.
    /// </summary>
    static string Quote(string text) => text.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    sealed record Part(string Name, byte[] Data, string? FileName, string? MimeType);
}
