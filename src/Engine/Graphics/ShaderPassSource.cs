namespace KernoEngine.Graphics;

/// <summary>
/// One pass of a shader file: its name and the GLSL that follows its marker, compiled after the source all passes
/// share. <paramref name="FirstLine"/> is the file line of its first GLSL line (0 for the implicit pass of a file
/// without markers, which has no source of its own).
/// </summary>
public sealed record ShaderPassSource(string Name, string Source, int FirstLine);
