namespace KernoEngine.Scripting.Modules;

/// <summary>A schema, encode or decode failure; <see cref="Path"/> names the field it happened in, outermost first.</summary>
sealed class ProtobufException : Exception
{
    const int MaxPathLength = 160;

    public ProtobufException(string reason) : base(reason) => Reason = reason;

    public string Reason { get; }

    public string? Path { get; private set; }

    public override string Message => Path == null ? Reason : $"{Path}: {Reason}";

    /// <summary>Adds the enclosing field (and the element index, 1-based, for repeated fields) to the path.</summary>
    public ProtobufException Within(string field, long index = 0)
    {
        string step = index > 0 ? $"{field}[{index}]" : field;
        Path = Path == null ? step : Path[0] == '[' ? step + Path : $"{step}.{Path}";
        // Deep nesting (a cycle) would give a path of every level; the outermost part tells where it starts.
        if (Path.Length > MaxPathLength)
            Path = Path[..MaxPathLength] + "…";
        return this;
    }
}
