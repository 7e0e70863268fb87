using KernoEngine.Core;

namespace KernoEngine.Text;

/// <summary>Names a chain member: a regular font, its optional bold font, and the face index inside a collection.</summary>
public readonly record struct FontChainSpec(string Regular, string? Bold = null, int FaceIndex = 0);

/// <summary>
/// Finds font files by name in search folders (earlier folders win) and keeps each loaded face once.
/// A name is a file name with or without extension, a path, or a family name ("DejaVu Sans").
/// Missing or broken fonts are logged once and left out, so text still draws with what exists.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    static readonly string[] FontExtensions = [".ttf", ".ttc", ".otf"];
    static readonly Lazy<FontLibrary> DefaultLibrary = new(() => new FontLibrary(DefaultSearchPaths()));

    /// <summary>Latin and Vietnamese first, then CJK and Hangul.</summary>
    public static readonly IReadOnlyList<FontChainSpec> DefaultChainSpec =
    [
        new("DejaVuSans", "DejaVuSans-Bold"),
        new("wqy-microhei"),
    ];

    readonly object _gate = new();
    readonly List<string> _searchPaths;
    readonly Dictionary<(string Path, int Face), Font> _loaded = new();
    readonly HashSet<string> _reported = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? _fileIndex;
    Dictionary<string, (string Path, int Face)>? _familyIndex;
    readonly Dictionary<string, FontChain> _namedChains = new(StringComparer.OrdinalIgnoreCase);
    FontChain? _defaultChain;
    bool _disposed;

    public FontLibrary(IEnumerable<string> searchPaths) => _searchPaths = searchPaths.ToList();

    /// <summary>Built-in resources first, then the system font folders.</summary>
    public static FontLibrary Default => DefaultLibrary.Value;

    public static IEnumerable<string> DefaultSearchPaths()
    {
        yield return Path.Combine(Application.ResourcesPath, "fonts");
        foreach (var folder in SystemFontFolders()) yield return folder;
    }

    public static IEnumerable<string> SystemFontFolders()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
        }
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }

    public IReadOnlyList<string> SearchPaths
    {
        get { lock (_gate) return _searchPaths.ToArray(); }
    }

    /// <summary>Adds a folder, searched before the others when <paramref name="first"/> is set.</summary>
    public void AddSearchPath(string folder, bool first = false)
    {
        lock (_gate)
        {
            _searchPaths.Insert(first ? 0 : _searchPaths.Count, folder);
            _fileIndex = null;
            _familyIndex = null;
            _defaultChain = null;
            _namedChains.Clear();
        }
    }

    /// <summary>The chain of <see cref="DefaultChainSpec"/>, built once.</summary>
    public FontChain DefaultChain
    {
        get
        {
            lock (_gate) return _defaultChain ??= CreateChain(DefaultChainSpec);
        }
    }

    /// <summary>
    /// The named font followed by the default chain, built once per name; a missing name (logged once) leaves
    /// the default chain. Null or empty gives the default chain.
    /// </summary>
    public FontChain GetChain(string? primary)
    {
        if (string.IsNullOrEmpty(primary)) return DefaultChain;
        lock (_gate)
        {
            if (_namedChains.TryGetValue(primary, out var chain)) return chain;
            var fallback = DefaultChain;
            var font = Find(primary);
            chain = font is null || fallback.Entries.Any(e => e.Regular == font)
                ? fallback
                : new FontChain(fallback.Entries.Prepend(new FontChainEntry(font, FindBoldLocked(primary))));
            _namedChains[primary] = chain;
            return chain;
        }
    }

    /// <summary>The path of a font file by name, or null.</summary>
    public string? FindFile(string name)
    {
        lock (_gate) return FindFileLocked(name);
    }

    /// <summary>The face by name, loaded once; null (logged once) when missing or unreadable.</summary>
    public Font? Find(string name, int faceIndex = 0)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var path = FindFileLocked(name);
            if (path is null)
            {
                var family = FindFamilyLocked(name);
                if (family is null)
                {
                    Report(name, $"Font '{name}' not found in {string.Join(", ", _searchPaths)}");
                    return null;
                }
                (path, faceIndex) = family.Value;
            }
            return LoadLocked(path, faceIndex);
        }
    }

    /// <summary>A chain of the fonts that exist; missing ones are logged and skipped.</summary>
    public FontChain CreateChain(IEnumerable<FontChainSpec> specs)
    {
        var entries = new List<FontChainEntry>();
        foreach (var spec in specs)
        {
            var regular = Find(spec.Regular, spec.FaceIndex);
            var bold = spec.Bold is null ? null : Find(spec.Bold, spec.FaceIndex);
            if (regular is not null) entries.Add(new FontChainEntry(regular, bold));
            else if (bold is not null) entries.Add(new FontChainEntry(bold));
        }
        if (entries.Count == 0) Log.Error("Text: no font of the chain could be loaded; text is drawn as missing-glyph boxes");
        return new FontChain(entries);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var font in _loaded.Values) font.Dispose();
            _loaded.Clear();
        }
    }

    Font? LoadLocked(string path, int faceIndex)
    {
        if (_loaded.TryGetValue((path, faceIndex), out var font)) return font;
        try
        {
            font = Font.Load(path, faceIndex);
        }
        catch (FontLoadException e)
        {
            Report($"{path}#{faceIndex}", e.Message);
            return null;
        }
        _loaded[(path, faceIndex)] = font;
        return font;
    }

    string? FindFileLocked(string name)
    {
        if (Path.IsPathRooted(name) || name.Contains('/') || name.Contains('\\'))
            return File.Exists(name) ? Path.GetFullPath(name) : null;
        _fileIndex ??= BuildFileIndex();
        var hasExtension = FontExtensions.Contains(Path.GetExtension(name), StringComparer.OrdinalIgnoreCase);
        return _fileIndex.GetValueOrDefault(NormaliseName(hasExtension ? Path.GetFileNameWithoutExtension(name) : name));
    }

    // Bold siblings follow the common "Name-Bold" file naming; synthetic bold covers the rest.
    Font? FindBoldLocked(string name)
    {
        var path = FindFileLocked(Path.GetFileNameWithoutExtension(name) + "-Bold");
        return path is null ? null : LoadLocked(path, 0);
    }

    (string Path, int Face)? FindFamilyLocked(string name)
    {
        _familyIndex ??= BuildFamilyIndex();
        return _familyIndex.TryGetValue(NormaliseName(name), out var found) ? found : null;
    }

    Dictionary<string, string> BuildFileIndex()
    {
        var index = new Dictionary<string, string>();
        foreach (var file in FontFiles())
            index.TryAdd(NormaliseName(Path.GetFileNameWithoutExtension(file)), file);
        return index;
    }

    // Opening every file to read its names is slow, so this runs only when a name is not a file name.
    Dictionary<string, (string, int)> BuildFamilyIndex()
    {
        var index = new Dictionary<string, (string, int)>();
        foreach (var file in FontFiles())
        {
            try
            {
                var data = File.ReadAllBytes(file);
                var faces = Font.CountFaces(data, file);
                for (var face = 0; face < faces; face++)
                {
                    using var font = Font.FromBytes(data, face, file);
                    index.TryAdd(NormaliseName(font.FamilyName + font.StyleName), (file, face));
                    if (!font.IsBold && !font.IsItalic) index.TryAdd(NormaliseName(font.FamilyName), (file, face));
                }
            }
            catch (Exception e) when (e is FontLoadException or IOException or UnauthorizedAccessException)
            {
                Report(file, $"Font '{file}' skipped: {e.Message}");
            }
        }
        return index;
    }

    IEnumerable<string> FontFiles()
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var folder in _searchPaths)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", options).Order(StringComparer.Ordinal))
                if (FontExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
                    yield return file;
        }
    }

    void Report(string key, string message)
    {
        if (_reported.Add(key)) Log.Error(message);
    }

    static string NormaliseName(string name) =>
        string.Concat(name.Where(char.IsLetterOrDigit)).ToLowerInvariant();
}
