using Google.Protobuf.Reflection;

namespace KernoEngine.Scripting.Modules;

/// <summary>A message type compiled for encoding and decoding: its fields in number order and by number.</summary>
sealed class ProtobufMessageType
{
    readonly Dictionary<int, ProtobufField> _byNumber = [];

    public ProtobufMessageType(string fullName) => FullName = fullName;

    public string FullName { get; }

    public ProtobufField[] Fields { get; private set; } = [];

    /// <summary>Fields whose decoded value is a table created up front (repeated and map fields).</summary>
    public ProtobufField[] Collections { get; private set; } = [];

    /// <summary>Fields a decoded table reads as their default when absent.</summary>
    public ProtobufField[] Defaulted { get; private set; } = [];

    /// <summary>Registry reference of the shared metatable giving <see cref="Defaulted"/> values, or 0 before first use.</summary>
    public int DefaultsMetatableRef { get; set; }

    public bool TryGetField(int number, out ProtobufField field) => _byNumber.TryGetValue(number, out field!);

    /// <summary>Fills in the fields after construction, so that message types may refer to each other.</summary>
    public void SetFields(ProtobufField[] fields)
    {
        Fields = fields;
        foreach (ProtobufField field in fields)
            _byNumber[field.Number] = field;
        Collections = [.. fields.Where(f => f.IsRepeated)];
        Defaulted = [.. fields.Where(f => !f.IsRepeated && f.Type != FieldType.Message && !f.InOneof)];
    }
}
