namespace KernoEngine.Assets;

/// <summary>What an archive entry holds; stored as one byte, so values never change meaning.</summary>
public enum ArchiveEntryType : byte
{
    /// <summary>UTF-8 text or raw bytes (script modules, data tables), loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Texels ready for upload (<see cref="TexelEncoding"/>), or a PNG or JPEG picture; loaded as a Texture2D.</summary>
    Texture = 2,
    /// <summary>JSON <see cref="SpriteData"/>: a rectangle of a texture entry.</summary>
    Sprite = 3,
    /// <summary>JSON <see cref="SpriteAtlasData"/>: named sprites on one texture entry.</summary>
    SpriteAtlas = 4,
    /// <summary>A mesh in the binary form of <see cref="MeshEncoding"/>.</summary>
    Mesh = 5,
    /// <summary>JSON <see cref="MaterialData"/>.</summary>
    Material = 6,
    /// <summary>Shader source text, header included.</summary>
    Shader = 7,
    /// <summary>A RIFF/WAVE file, loaded as an AudioClip.</summary>
    AudioClip = 8,
    /// <summary>A view (prefab) JSON tree.</summary>
    View = 9,
    /// <summary>The JSON dependency lists of every bundle of a build, loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 10,
    /// <summary>An animation clip in the binary form of <see cref="AnimationClipEncoding"/>.</summary>
    AnimationClip = 11,
    /// <summary>JSON <see cref="SkeletonData"/>, loaded as a Skeleton once its meshes and materials are found.</summary>
    Skeleton = 12,
    /// <summary>A baked navigation mesh's bytes, loaded as a <see cref="Navigation.NavMeshData"/>.</summary>
    NavMeshData = 13,
    /// <summary>A cube map: its six faces one above the other, as texels (<see cref="TexelEncoding"/>) of one RGBA picture.</summary>
    Cubemap = 14,
}
