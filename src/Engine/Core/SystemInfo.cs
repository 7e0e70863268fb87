using System.Security.Cryptography;
using System.Text;

namespace KernoEngine.Core;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    static readonly Lazy<string> Identifier = new(ComputeIdentifier);

    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>A stable identifier of this device and user: 40 lowercase hexadecimal characters.</summary>
    public static string DeviceUniqueIdentifier => Identifier.Value;

    static string ComputeIdentifier()
    {
        var machine = MachineIdFiles.Where(File.Exists).Select(ReadQuietly).FirstOrDefault(id => id.Length > 0) ?? Environment.MachineName;
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName));
        return Convert.ToHexStringLower(digest);
    }

    static string ReadQuietly(string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
