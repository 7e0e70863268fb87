using System.Text;
using Google.Protobuf.Reflection;

namespace KernoEngine.Scripting.Modules;

/// <summary>An enum's values by name and by number; names are kept as UTF-8 for pushing.</summary>
sealed class ProtobufEnumType
{
    readonly Dictionary<string, int> _numbers = new(StringComparer.Ordinal);
    readonly Dictionary<int, byte[]> _names = [];

    public ProtobufEnumType(EnumDescriptor descriptor)
    {
        FullName = descriptor.FullName;
        foreach (EnumValueDescriptor value in descriptor.Values)
        {
            _numbers[value.Name] = value.Number;
            // With aliases the first name declared for a number is the one decoded.
            _names.TryAdd(value.Number, Encoding.UTF8.GetBytes(value.Name));
        }
        FirstName = Encoding.UTF8.GetBytes(descriptor.Values[0].Name);
    }

    public string FullName { get; }

    /// <summary>The name of the first declared value, an enum field's default.</summary>
    public byte[] FirstName { get; }

    public bool TryGetNumber(string name, out int number) => _numbers.TryGetValue(name, out number);

    public byte[]? NameOf(int number) => _names.GetValueOrDefault(number);
}
