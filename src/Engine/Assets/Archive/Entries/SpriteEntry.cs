/*
 * Decodes single sprites and atlases, both in two stages: the JSON is parsed at once, and the
 * returned function looks up the texture and calls Create. Rectangles, pivots, borders and shapes
 * are checked only in Create, so errors in them appear when that function runs.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>Sprites and atlases: JSON rectangles of a texture entry, turned into sprites once the texture is found.</summary>
internal static class SpriteEntry
{
    public static Func<AssetLookup, object> Decode(byte[] data, string name)
    {
        var sprite = EntryJson.Decode(data, EntryJsonContext.Default.SpriteData);
        return lookup => Create(lookup.Require<Texture>(sprite.Texture, "texture"), sprite, sprite.Name ?? name, "");
    }

    public static Func<AssetLookup, object> DecodeAtlas(byte[] data, string name)
    {
        var atlas = EntryJson.Decode(data, EntryJsonContext.Default.SpriteAtlasData);
        // Checked up front because atlas sprites, unlike a single sprite, have no entry name to
        // fall back on.
        for (var i = 0; i < atlas.Sprites.Length; i++)
            if (string.IsNullOrEmpty(atlas.Sprites[i].Name)) throw new InvalidDataException($"sprites[{i}]: an atlas sprite needs a name");
        return lookup =>
        {
            var texture = lookup.Require<Texture>(atlas.Texture, "texture");
            // Select is lazy, so sprites are created as the query is enumerated, and a second
            // enumeration would create them again. The prefix gives errors such as "sprites[2]
            // ('coin'): rect: expected 4 numbers, found 3".
            var sprites = atlas.Sprites.Select((s, i) => Create(texture, s, s.Name!, $"sprites[{i}] ('{s.Name}'): "));
            return new SpriteAtlas(name, texture, sprites);
        };
    }

    static Sprite Create(Texture texture, SpriteData data, string name, string field)
    {
        // Arguments are evaluated left to right, so Floats checks the length before r[1] to r[3]
        // are read. The pivot and border below rely on the same order.
        var rect = data.Rect is { } r ? new Rect(Floats(r, 4, field + "rect")[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = data.Pivot is { } p ? new Vector2(Floats(p, 2, field + "pivot")[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = data.Border is { } b ? new Vector4(Floats(b, 4, field + "border")[0], b[1], b[2], b[3]) : Vector4.Zero;
        var shapes = data.PhysicsShapes?.Select((shape, i) => shape.Select((point, j) =>
        {
            var xy = Floats(point, 2, $"{field}physicsShapes[{i}][{j}]");
            return new Vector2(xy[0], xy[1]);
        }).ToArray()).ToArray();
        try
        {
            var sprite = Sprite.Create(texture, rect, pivot, data.PixelsPerUnit ?? 100f, border, shapes);
            sprite.Name = name;
            return sprite;
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Keeps the first line of the message, since this exception type can add the actual
            // value on a second one.
            throw new InvalidDataException(field + e.Message.Split(Environment.NewLine)[0], e);
        }
    }

    static float[] Floats(float[] values, int count, string field) =>
        values.Length == count ? values : throw new InvalidDataException($"{field}: expected {count} numbers, found {values.Length}");
}
