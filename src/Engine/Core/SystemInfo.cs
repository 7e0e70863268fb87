using System.Security.Cryptography;
using System.Text;

namespace KernoEngine.Core;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    static readonly Lazy<string> Identifier = new(ComputeIdentifier);

    static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    const string DmiFolder = "/sys/class/dmi/id/";
    const string CpuInfoFile = "/proc/cpuinfo";

    static string? _deviceModel;

    /// <summary>A stable identifier of this device and user: 40 lowercase hexadecimal characters.</summary>
    public static string DeviceUniqueIdentifier => Identifier.Value;

    /// <summary>
    /// The device's model name: the firmware's vendor and product name where the machine reports them, else its
    /// processor's model, else the machine name. Settable, so a device's quirks can be tried on any machine.
    /// </summary>
    public static string DeviceModel
    {
        get => _deviceModel ??= ComputeDeviceModel();
        set => _deviceModel = value ?? throw new ArgumentNullException(nameof(value), "SystemInfo.DeviceModel cannot be null");
    }

    /// <summary>Forgets a model set by hand, so the next read asks the machine again.</summary>
    public static void ResetDeviceModel() => _deviceModel = null;

    static string ComputeDeviceModel()
    {
        var product = ReadQuietly(DmiFolder + "product_name");
        if (product.Length > 0)
        {
            var vendor = ReadQuietly(DmiFolder + "sys_vendor");
            return vendor.Length == 0 || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : vendor + " " + product;
        }
        var cpu = ProcessorModel(ReadQuietly(CpuInfoFile));
        return cpu.Length > 0 ? cpu : Environment.MachineName;
    }

    /// <summary>The first "model name" line of a processor listing, or empty.</summary>
    internal static string ProcessorModel(string cpuInfo)
    {
        foreach (var line in cpuInfo.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() == "model name") return line[(colon + 1)..].Trim();
        }
        return "";
    }

    static string ComputeIdentifier()
    {
        var machine = MachineIdFiles.Where(File.Exists).Select(ReadQuietly).FirstOrDefault(id => id.Length > 0) ?? Environment.MachineName;
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName));
        return Convert.ToHexStringLower(digest);
    }

    static string ReadQuietly(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
