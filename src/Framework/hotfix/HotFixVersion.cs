using System.Globalization;
using System.Text;

/// <summary>A version list: the resource version, whether every file is present, and the files by stored name.</summary>
public sealed class HotFixVersion
{
    public Dictionary<string, HotFixFile> ResFileByName = new(StringComparer.Ordinal);
    /// <summary>The files in the order of the list's lines.</summary>
    public readonly List<HotFixFile> Files = [];
    public int ResVersion;
    public bool IsResFull;

    /// <summary>
    /// Reads a list's bytes. Reading stops at the first damaged line: the files before it are kept, the version
    /// becomes 0 and incomplete, and <paramref name="error"/> says what is wrong. A line whose name is not a plain
    /// stored name counts as damage, so no list can make a path out of a name.
    /// </summary>
    public static HotFixVersion Read(byte[]? bytes, out bool sawMaJia, out string? error)
    {
        var version = new HotFixVersion();
        sawMaJia = false;
        error = null;
        if (bytes is null || bytes.Length == 0) return version;
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        try
        {
            var header = lines[0].Split(',');
            version.ResVersion = Number(header, 0, "ResVersion", 1);
            version.IsResFull = Flag(header, 1, "IsResFull", 1);
            for (var i = 1; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                var fields = lines[i].Split(',');
                var file = new HotFixFile
                {
                    Name = Field(fields, 0, "Name", i + 1),
                    MD5 = Field(fields, 1, "MD5", i + 1),
                    Size = Number(fields, 2, "Size", i + 1),
                };
                if (!ABDLManager.IsStoredName(file.Name))
                    throw new FormatException($"line {i + 1}: '{file.Name}' is not a stored file name");
                if (fields.Length > 3) file.Local = Flag(fields, 3, "Local", i + 1);
                if (fields.Length > 4) file.Level = Number(fields, 4, "Level", i + 1);
                if (fields.Length > 5) file.RoleLv = Number(fields, 5, "RoleLv", i + 1);
                if (fields.Length > 6 && fields[6] == "1")
                {
                    file.IsMaJia = true;
                    sawMaJia = true;
                }
                if (version.ResFileByName.TryAdd(file.Name, file)) version.Files.Add(file);
            }
        }
        catch (FormatException e)
        {
            version.ResVersion = 0;
            version.IsResFull = false;
            error = e.Message;
        }
        return version;
    }

    static string Field(string[] fields, int index, string name, int line) =>
        index < fields.Length ? fields[index] : throw new FormatException($"line {line}: field '{name}' is missing");

    static int Number(string[] fields, int index, string name, int line) =>
        int.TryParse(Field(fields, index, name, line), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"line {line}: field '{name}' is not a whole number: '{fields[index]}'");

    static bool Flag(string[] fields, int index, string name, int line) =>
        bool.TryParse(Field(fields, index, name, line), out var value)
            ? value
            : throw new FormatException($"line {line}: field '{name}' is not True or False: '{fields[index]}'");
}
