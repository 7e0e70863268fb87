/*
 * Turns serialized file descriptors into lookup tables of message and enum types. Register merges
 * the new files with the known ones, sorts them by import, lets Google.Protobuf link and validate
 * them, then has a fresh Compiler build every type anew. The dictionaries are replaced after the
 * steps that can reject a schema, and type objects obtained earlier belong to the old schema once
 * a registration succeeds. Message and Enum look names up in the result and throw
 * ProtobufException for unknown ones.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace KernoEngine.Scripting.Modules;

/// <summary>
/// The registered .proto files and their message and enum types by full name. Each registration relinks every
/// file registered so far, so a set may import files registered earlier; a file registered again replaces the old one.
/// A failed registration leaves the schema as it was.
/// </summary>
sealed class ProtobufSchema
{
    readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    Dictionary<string, ProtobufMessageType> _messages = new(StringComparer.Ordinal);
    Dictionary<string, ProtobufEnumType> _enums = new(StringComparer.Ordinal);

    /// <summary>All message types, for releasing what was attached to them before a relink.</summary>
    public IEnumerable<ProtobufMessageType> MessageTypes => _messages.Values;

    /// <summary>Adds the files of a serialized <c>FileDescriptorSet</c>.</summary>
    public void Register(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtobufException("not a serialized FileDescriptorSet: " + e.Message);
        }
        // Works on a copy, so an error further down leaves _files untouched. The indexer
        // overwrites by file name, so the last file of a given name wins, also within one set.
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (FileDescriptorProto file in set.File)
            files[file.Name] = file;

        IReadOnlyList<FileDescriptor> built;
        try
        {
            // BuildFromByteStrings requires dependencies to come before the files that import
            // them, hence the ordering.
            built = FileDescriptor.BuildFromByteStrings(DependencyOrder(files).Select(f => f.ToByteString()));
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidOperationException or InvalidProtocolBufferException)
        {
            throw new ProtobufException("invalid schema: " + e.Message);
        }

        var compiler = new Compiler();
        foreach (FileDescriptor file in built)
            compiler.AddFile(file);
        _messages = compiler.Messages;
        _enums = compiler.Enums;
        _files.Clear();
        foreach (var pair in files)
            _files.Add(pair.Key, pair.Value);
    }

    public ProtobufMessageType Message(string name)
        => _messages.GetValueOrDefault(name.TrimStart('.')) ?? throw new ProtobufException($"unknown message type '{name}'");

    public ProtobufEnumType Enum(string name)
        => _enums.GetValueOrDefault(name.TrimStart('.')) ?? throw new ProtobufException($"unknown enum type '{name}'");

    /// <summary>Files ordered so that every file follows the files it imports.</summary>
    static List<FileDescriptorProto> DependencyOrder(Dictionary<string, FileDescriptorProto> files)
    {
        // Depth-first: a file is appended after its imports. If a.proto imports b.proto, visiting
        // a marks it in progress, visits and places b, then places a, giving b, a. Meeting a file
        // still marked false means the imports lead back to it.
        var ordered = new List<FileDescriptorProto>(files.Count);
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: in progress, true: placed
        void Visit(FileDescriptorProto file)
        {
            if (state.TryGetValue(file.Name, out bool placed))
            {
                if (!placed)
                    throw new ProtobufException($"import cycle through '{file.Name}'");
                return;
            }
            state[file.Name] = false;
            foreach (string dependency in file.Dependency)
                Visit(files.GetValueOrDefault(dependency)
                    ?? throw new ProtobufException($"'{file.Name}' imports '{dependency}', which is not registered"));
            state[file.Name] = true;
            ordered.Add(file);
        }
        foreach (FileDescriptorProto file in files.Values)
            Visit(file);
        return ordered;
    }

    sealed class Compiler
    {
        public Dictionary<string, ProtobufMessageType> Messages { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, ProtobufEnumType> Enums { get; } = new(StringComparer.Ordinal);

        public void AddFile(FileDescriptor file)
        {
            foreach (EnumDescriptor e in file.EnumTypes)
                AddEnum(e);
            foreach (MessageDescriptor m in file.MessageTypes)
                AddMessage(m);
        }

        /// <summary>
        /// TryAdd keeps the first object for a name, so an enum reached earlier through a field
        /// stays the one that field refers to.
        /// </summary>
        void AddEnum(EnumDescriptor descriptor) => Enums.TryAdd(descriptor.FullName, new ProtobufEnumType(descriptor));

        void AddMessage(MessageDescriptor descriptor)
        {
            foreach (EnumDescriptor e in descriptor.EnumTypes)
                AddEnum(e);
            foreach (MessageDescriptor nested in descriptor.NestedTypes)
                AddMessage(nested);
            Compile(descriptor);
        }

        /// <summary>
        /// The type goes into Messages before its fields are compiled, which is what ends the
        /// recursion for self-referring types: for a message Node with a field of type Node, the
        /// inner Compile finds the entry and returns the same object, its fields still unset until
        /// the outer call finishes. A field's type may thus be compiled before AddMessage reaches
        /// it.
        /// </summary>
        ProtobufMessageType Compile(MessageDescriptor descriptor)
        {
            if (Messages.TryGetValue(descriptor.FullName, out ProtobufMessageType? type))
                return type;
            type = new ProtobufMessageType(descriptor.FullName);
            Messages.Add(descriptor.FullName, type);
            type.SetFields([.. descriptor.Fields.InFieldNumberOrder().Select(CompileField)]);
            return type;
        }

        ProtobufField CompileField(FieldDescriptor field)
        {
            if (field.IsMap)
            {
                // A map is a repeated entry message with the key as field 1 and the value as field
                // 2, so number order puts the key at 0 and the value at 1.
                IList<FieldDescriptor> entry = field.MessageType.Fields.InFieldNumberOrder();
                return new ProtobufField(field, null, null, CompileField(entry[0]), CompileField(entry[1]));
            }
            ProtobufMessageType? message = field.FieldType == FieldType.Message ? Compile(field.MessageType) : null;
            ProtobufEnumType? enumType = null;
            if (field.FieldType == FieldType.Enum)
            {
                AddEnum(field.EnumType);
                enumType = Enums[field.EnumType.FullName];
            }
            return new ProtobufField(field, message, enumType, null, null);
        }
    }
}
