using System.Text;
using KernoEngine.Assets;
using KernoEngine.Core;

namespace Prismel.Tests.Scripting.Packages;

/// <summary>
/// A package folder and a writable folder of their own, holding script packages as the packer stores them:
/// an optional skin prefix, 7 leading bytes, then the archive scrambled with the build's key.
/// </summary>
sealed class ScriptPackageFolder : IDisposable
{
    const int LeadingBytes = 7;

    public ScriptPackageFolder()
    {
        Root = Directory.CreateTempSubdirectory("kerno-scripts-").FullName;
        Package = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName;
        Writable = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        AssetDataPath.SetPaths(RuntimePlatform.Linux, Package, Writable);
        GameUtils.UnLoadABBytes();
    }

    public string Root { get; }
    public string Package { get; }
    public string Writable { get; }

    /// <summary>The stored bytes of an archive with one text entry per (name, text).</summary>
    public static byte[] Stored(IEnumerable<(string Name, string Text)> entries, string prefix = "")
    {
        var writer = new ArchiveWriter();
        foreach (var (name, text) in entries) writer.AddText(name, text);
        return Scramble(writer.ToArray(), prefix);
    }

    public static byte[] Scramble(byte[] archive, string prefix = "")
    {
        var key = Encoding.ASCII.GetBytes(BuildSettings.Current.ScriptScrambleKey);
        var head = Encoding.ASCII.GetBytes(prefix);
        var stored = new byte[head.Length + LeadingBytes + archive.Length];
        head.CopyTo(stored, 0);
        stored.AsSpan(head.Length, LeadingBytes).Fill(0x5A);
        for (var i = 0; i < archive.Length; i++)
            stored[head.Length + LeadingBytes + i] = (byte)(archive[i] ^ key[(i + LeadingBytes) % key.Length]);
        return stored;
    }

    /// <summary>Writes the package <paramref name="logicalName"/> into the application package under the name hashed with the skin key.</summary>
    public string InPackage(string logicalName, byte[] stored) =>
        Write(Package, ABDLManager.GetStringByMd5(AssetDataPath.KeyMaJia + logicalName), stored);

    /// <summary>Writes the package <paramref name="logicalName"/> into the writable folder, as a download leaves it.</summary>
    public string Downloaded(string logicalName, byte[] stored) =>
        Write(Writable, ABDLManager.GetStringByMd5(logicalName), stored);

    /// <summary>The two packages of a script set, in the application package.</summary>
    public void Packages(IEnumerable<(string Name, string Text)> config, IEnumerable<(string Name, string Text)> code, string prefix = "")
    {
        InPackage(GameUtils.ConfigPackageName, Stored(config, prefix));
        InPackage(GameUtils.CodePackageName, Stored(code, prefix));
    }

    static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        GameUtils.UnLoadABBytes();
        Directory.Delete(Root, recursive: true);
    }
}
