using System.Text;
using KernoEngine.Audio;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>
/// Turns entry bytes into assets in two steps: <see cref="Decode"/> runs on any thread (parsing, unpacking texels,
/// picture and sound decoding); the step it returns runs on the main thread and may look up the assets the entry
/// refers to. Failures are exceptions whose message says what is wrong; the bundle adds the archive and entry names.
/// </summary>
internal static class EntryDecoders
{
    public static Type AssetType(ArchiveEntryType type) => type switch
    {
        ArchiveEntryType.Text => typeof(TextAsset),
        ArchiveEntryType.Texture => typeof(Texture2D),
        ArchiveEntryType.Sprite => typeof(Sprite),
        ArchiveEntryType.SpriteAtlas => typeof(SpriteAtlas),
        ArchiveEntryType.Mesh => typeof(Mesh),
        ArchiveEntryType.Material => typeof(Material),
        ArchiveEntryType.Shader => typeof(Shader),
        ArchiveEntryType.AudioClip => typeof(AudioClip),
        ArchiveEntryType.View => typeof(View),
        ArchiveEntryType.Manifest => typeof(AssetBundleManifest),
        ArchiveEntryType.AnimationClip => typeof(Animation.AnimationClip),
        ArchiveEntryType.Skeleton => typeof(Animation.Skeleton),
        ArchiveEntryType.NavMeshData => typeof(Navigation.NavMeshData),
        ArchiveEntryType.Cubemap => typeof(Cubemap),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static readonly Type[] AssetTypes = [.. Enum.GetValues<ArchiveEntryType>().Select(AssetType)];

    /// <param name="source">The archive and entry, for messages and as the file name of shaders and views.</param>
    public static Func<AssetLookup, object> Decode(ArchiveEntryType type, byte[] data, string entry, string source)
    {
        var name = ShortName(entry);
        switch (type)
        {
            case ArchiveEntryType.Text:
                return _ => new TextAsset(name, data);
            case ArchiveEntryType.Texture:
                return DecodeTexture(ArchiveEntryReader.FromMemory(data, entry), entry);
            case ArchiveEntryType.Cubemap:
            {
                using var strip = TexelEncoding.Decode(data, name);
                var cube = Cubemap.FromStrip(strip);
                return _ => cube;
            }
            case ArchiveEntryType.Sprite:
                return SpriteEntry.Decode(data, name);
            case ArchiveEntryType.SpriteAtlas:
                return SpriteEntry.DecodeAtlas(data, name);
            case ArchiveEntryType.Mesh:
            {
                var mesh = MeshEncoding.Decode(data, name);
                return _ => mesh;
            }
            case ArchiveEntryType.Material:
                return MaterialEntry.Decode(data, name, source);
            case ArchiveEntryType.Shader:
            {
                var shader = Shader.FromSource(Text(data), source);
                return _ =>
                {
                    // Materials and Shader.Find look shaders up by their declared name.
                    ShaderLibrary.Default.Add(shader);
                    return shader;
                };
            }
            case ArchiveEntryType.AudioClip:
            {
                var clip = AudioClip.FromWav(data, name);
                return _ => clip;
            }
            case ArchiveEntryType.View:
            {
                var view = View.Parse(Text(data), source);
                return lookup => view.ResolvingIn(lookup);
            }
            case ArchiveEntryType.Manifest:
            {
                var manifest = AssetBundleManifest.Decode(data, name);
                return _ => manifest;
            }
            case ArchiveEntryType.AnimationClip:
            {
                var clip = AnimationClipEncoding.Decode(data, name);
                return _ => clip;
            }
            case ArchiveEntryType.Skeleton:
                return SkeletonEntry.Decode(data, name);
            case ArchiveEntryType.NavMeshData:
                return _ => new Navigation.NavMeshData(name, data);
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    /// <summary>The object name of an entry: its last path part without extension ("Assets/UI/ok.png" → "ok").</summary>
    public static string ShortName(string entry) => Path.GetFileNameWithoutExtension(entry.Replace('\\', '/').Split('/')[^1]);

    /// <summary>
    /// A texture entry read in pieces: texels go straight from the archive into the texture; a PNG or JPEG picture,
    /// as bundles packed before the texel form hold them, is read whole and decoded.
    /// </summary>
    public static Func<AssetLookup, object> DecodeTexture(ArchiveEntryReader reader, string entry)
    {
        var name = ShortName(entry);
        var header = new byte[Math.Min(TexelEncoding.HeaderSize, reader.Length)];
        reader.Read(header);
        Texture2D texture;
        if (TexelEncoding.IsTexels(header)) texture = TexelEncoding.Decode(header, reader, name);
        else
        {
            var rest = reader.ReadToEnd();
            reader.Verify();
            texture = Picture([.. header, .. rest], name);
        }
        return _ => texture;
    }

    /// <summary>A PNG or JPEG texture entry, as bundles packed before the texel form hold them.</summary>
    static Texture2D Picture(byte[] data, string name)
    {
        var texture = Texture2D.Decode(data, out var error) ?? throw new InvalidDataException(error);
        texture.Name = name;
        return texture;
    }

    static string Text(byte[] data)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.AsSpan().StartsWith("\uFEFF"u8) ? data.AsSpan(3) : data); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("the text is not valid UTF-8", e); }
    }
}
