namespace KernoEngine.Assets;

/// <summary>An atlas entry: the texture entry all its sprites cut from, and the sprites.</summary>
public sealed record SpriteAtlasData(string Texture, SpriteData[] Sprites);
