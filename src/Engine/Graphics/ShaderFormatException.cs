namespace KernoEngine.Graphics;

/// <summary>A shader file whose header cannot be read; the message names the file and line.</summary>
public sealed class ShaderFormatException(string file, int line, string problem)
    : FormatException($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}
