using System.Globalization;

/// <summary>One file line of a version list.</summary>
public sealed class HotFixFile
{
    public string Name = "";
    public string MD5 = "";
    public int Size;
    public bool Local;
    public int Level;
    public bool IsMaJia;
    public int RoleLv;

    /// <summary>The line kept from an older list in a working list (without the trailing line break).</summary>
    public string KeptLine() => IsMaJia ? DownloadedLine() + "," + Text(RoleLv) + ",1" : DownloadedLine();

    /// <summary>The line of a file saved by the batch download.</summary>
    public string DownloadedLine() => PlayedLine() + "," + (Local ? "True" : "False") + "," + Text(Level);

    /// <summary>The line of a file saved while playing.</summary>
    public string PlayedLine() => Name + "," + MD5 + "," + Text(Size);

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
