using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>Named sprites cut from one texture; destroying the atlas destroys its sprites, not the texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly Sprite[] _sprites;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture;
        _sprites = [.. sprites];
    }

    public Texture Texture { get; }
    public int SpriteCount => _sprites.Length;
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The sprite of that name (ordinal), or null.</summary>
    public Sprite? GetSprite(string name) => Array.Find(_sprites, s => s.Name == name);

    protected override void OnDestroyed()
    {
        foreach (var sprite in _sprites) sprite.MarkDestroyed();
    }
}
