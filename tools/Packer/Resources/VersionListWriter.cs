using System.Globalization;
using System.Text;

namespace KernoPacker.Resources;

/// <summary>
/// Writes a version list: a header "RESVERSION,True|False", then one line "Name,MD5,Size,Local,Level" per file,
/// each line ending in "\n", UTF-8 without a byte-order mark.
/// </summary>
public static class VersionListWriter
{
    public static byte[] Write(int resVersion, bool isResFull, IEnumerable<PackedFile> files)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{resVersion},{(isResFull ? "True" : "False")}\n");
        foreach (var file in files)
            text.Append(CultureInfo.InvariantCulture,
                $"{file.StoredName},{file.Md5},{file.Size},{(file.Entry.Local ? "True" : "False")},{file.Entry.Level}\n");
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }
}
