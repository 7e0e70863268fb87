using System.Text.Json;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoPacker.Resources;

namespace KernoPacker.Bundles;

/// <summary>
/// A cube map entry: either one equirectangular picture (the source, twice as wide as high; faces of "size"
/// pixels, by default a quarter of its width) or six square face pictures listed in "faces" in the order +X, −X,
/// +Y, −Y, +Z, −Z (rows top first, as pictures are drawn, so that +Y is up on the side faces).
/// </summary>
public static class CubemapEntry
{
    public const string FacesField = "faces";
    public const string SizeField = "size";

    /// <summary>What a cube map entry is made of; only cube map entries take the fields.</summary>
    public sealed record Source(IReadOnlyList<string>? Faces, int? Size);

    public static Source? ReadSource(JsonElement entry, ArchiveEntryType type, string folder, string path, string at)
    {
        var hasFaces = entry.TryGetProperty(FacesField, out var faces);
        var hasSize = entry.TryGetProperty(SizeField, out var size);
        if (type != ArchiveEntryType.Cubemap)
        {
            if (hasFaces || hasSize) throw ManifestFields.Error(path, $"{at}.{(hasFaces ? FacesField : SizeField)}", "only cubemap entries take this field");
            return null;
        }
        if (hasFaces && hasSize) throw ManifestFields.Error(path, $"{at}.{SizeField}", "face pictures give the size themselves");
        int? faceSize = null;
        if (hasSize)
        {
            if (size.ValueKind != JsonValueKind.Number || !size.TryGetInt32(out var s) || s <= 0)
                throw ManifestFields.Error(path, $"{at}.{SizeField}", "expected a positive whole number of pixels");
            faceSize = s;
        }
        if (!hasFaces) return new Source(null, faceSize);
        if (faces.ValueKind != JsonValueKind.Array || faces.GetArrayLength() != 6 || faces.EnumerateArray().Any(f => f.ValueKind != JsonValueKind.String))
            throw ManifestFields.Error(path, $"{at}.{FacesField}", "expected six picture paths: +X, -X, +Y, -Y, +Z, -Z");
        return new Source([.. faces.EnumerateArray().Select((f, i) => ManifestFields.SourceFile(folder, f.GetString()!, path, $"{at}.{FacesField}[{i}]"))], null);
    }

    public static BundleEntryContent Read(BundleEntrySource entry)
    {
        var source = entry.Cubemap ?? new Source(null, null);
        Cubemap cube;
        try { cube = source.Faces is { } faces ? FromFaces(faces) : FromEquirectangular(entry.SourcePath, source.Size); }
        catch (ArgumentException e) { throw new PackingException($"{entry.SourcePath}: {e.Message}", e); }
        cube.Name = entry.Name;
        return new BundleEntryContent(entry, w => w.AddCubemap(entry.Name, cube), []);
    }

    static Cubemap FromEquirectangular(string file, int? size)
    {
        using var picture = Picture(file);
        if (picture.Width != picture.Height * 2)
            throw new ArgumentException($"an equirectangular picture is twice as wide as high, not {picture.Width}x{picture.Height}");
        return Cubemap.FromEquirectangular(picture, size ?? picture.Width / 4);
    }

    static Cubemap FromFaces(IReadOnlyList<string> files)
    {
        Cubemap? cube = null;
        for (var f = 0; f < 6; f++)
        {
            using var picture = Picture(files[f]);
            if (picture.Width != picture.Height) throw new ArgumentException($"{files[f]}: a face is square, not {picture.Width}x{picture.Height}");
            cube ??= new Cubemap(picture.Width);
            if (picture.Width != cube.Size) throw new ArgumentException($"{files[f]}: {picture.Width} pixels wide where the first face is {cube.Size}");
            // Decoded pictures hold the bottom row first; a face's first row is its top, t = 0.
            var pixels = picture.GetPixels32();
            var face = new Color32[pixels.Length];
            var n = cube.Size;
            for (var y = 0; y < n; y++) pixels.AsSpan((n - 1 - y) * n, n).CopyTo(face.AsSpan(y * n, n));
            cube.SetPixels32((CubemapFace)f, face);
        }
        return cube!;
    }

    static Texture2D Picture(string file) =>
        Texture2D.Decode(File.ReadAllBytes(file), out var error) ?? throw new ArgumentException($"{file}: {error}");
}
