using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>
/// Shaders by name from the *.shader files under a folder (by default "shaders" in the resources folder),
/// indexed on first lookup. A file that cannot be read is reported with its file and line and its name resolves
/// to a magenta stand-in. Shaders from elsewhere (bundles) join with <see cref="Add"/>.
/// </summary>
public sealed class ShaderLibrary
{
    static ShaderLibrary? _default;
    static readonly object DefaultGate = new();

    readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    readonly object _gate = new();
    bool _indexed;

    public ShaderLibrary(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>The library of the current resources folder.</summary>
    public static ShaderLibrary Default
    {
        get
        {
            lock (DefaultGate)
            {
                var root = Path.Combine(Application.ResourcesPath, "shaders");
                if (_default is null || _default.Root != root) _default = new ShaderLibrary(root);
                return _default;
            }
        }
    }

    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
            {
                EnsureIndexed();
                return [.. _shaders.Keys];
            }
        }
    }

    public Shader? Find(string name)
    {
        lock (_gate)
        {
            EnsureIndexed();
            if (_shaders.TryGetValue(name, out var shader) && shader) return shader;
        }
        Log.Warning($"Shader.Find: no shader named '{name}' under {Root}");
        return null;
    }

    public void Add(Shader shader)
    {
        lock (_gate) _shaders[shader.Name] = shader;
    }

    /// <summary>Forgets the index so the next lookup reads the folder again.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            _shaders.Clear();
            _indexed = false;
        }
    }

    /// <summary>Reads one shader file; a header problem is logged and yields a stand-in, never an exception.</summary>
    public static Shader LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e)
        {
            Log.Error($"Shader: cannot read '{path}': {e.Message}");
            return Shader.CreateErrorStandIn(Path.GetFileNameWithoutExtension(path));
        }
        try { return Shader.FromSource(text, path); }
        catch (ShaderFormatException e)
        {
            Log.Error($"Shader: {e.Message}");
            return Shader.CreateErrorStandIn(DeclaredName(text) ?? Path.GetFileNameWithoutExtension(path));
        }
    }

    void EnsureIndexed()
    {
        if (_indexed) return;
        _indexed = true;
        if (!Directory.Exists(Root)) return;
        foreach (var file in Directory.EnumerateFiles(Root, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var shader = LoadFile(file);
            if (_shaders.TryGetValue(shader.Name, out var existing) && !existing.IsError)
                Log.Warning($"Shader: '{file}' declares '{shader.Name}', already declared by {existing.Definition.File}; the first is kept");
            else _shaders[shader.Name] = shader;
        }
    }

    static string? DeclaredName(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line == ShaderDefinition.HeaderEnd) break;
            if (line.StartsWith("shader ", StringComparison.OrdinalIgnoreCase)) return line[7..].Trim();
        }
        return null;
    }
}
