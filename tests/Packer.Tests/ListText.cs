/*
 * Parses a version list strictly, so that a formatting slip fails the test that reads it. Read
 * checks the line ends, the two header fields and the five fields of each file line, and the
 * indexer then finds a file by its stored name.
 */
namespace KernoPacker.Tests;

/// <summary>A version list read the way the client reads it: header "version,full", then "name,md5,size[,local,level…]".</summary>
internal sealed record ListText(int ResVersion, bool IsResFull, IReadOnlyList<ListText.Line> Files)
{
    public sealed record Line(string Name, string Md5, int Size, bool Local, int Level);

    public static ListText Read(byte[] bytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain("\r", text);
        // The closing newline leaves an empty last item, which the length filter drops.
        var lines = text.Split('\n');
        var header = lines[0].Split(',');
        var files = lines.Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split(',');
            Assert.Equal(5, f.Length);
            return new Line(f[0], f[1], int.Parse(f[2]), Flag(f[3]), int.Parse(f[4]));
        }).ToList();
        Assert.Equal(2, header.Length);
        return new ListText(int.Parse(header[0]), Flag(header[1]), files);
    }

    private static bool Flag(string text)
    {
        // Only these exact spellings pass; 'true' or '1' fails.
        Assert.Contains(text, (string[])["True", "False"]);
        return text == "True";
    }

    /// <summary>
    /// Throws when the name is missing or listed twice.
    /// </summary>
    public Line this[string storedName] => Files.Single(f => f.Name == storedName);
}
