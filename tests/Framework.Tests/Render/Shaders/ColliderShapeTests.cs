/*
 * Checks how a PolygonCollider2D takes over a sprite's physics shapes as its paths, with the
 * sprite passed in or taken from an Image on the same object. The field initialisers give each
 * test its own engine loop and texture; Collider and Shaped then build the collider and the
 * sprite, and the tests read the result back through PathCount and GetPath. The Lua state comes
 * from the class fixture instead, so globals set in it outlive the test that set them.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Physics;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel.Tests.Scripting.Reach;

namespace Prismel.Tests.Render.Shaders;

/// <summary>A 2D polygon collider shaped to a sprite's physics shapes, directly and through an interface image, from C# and from Lua.</summary>
public sealed class ColliderShapeTests : IDisposable, IClassFixture<SceneScriptReachTests.ExposedLuaState>
{
    static readonly Vector2[] Square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    static readonly Vector2[] Triangle = [new(0, 0), new(0.5f, 0), new(0, 0.5f)];

    /// <summary>
    /// Initialisers run before the test body, so the loop is current before the first scene object
    /// is made.
    /// </summary>
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();
    readonly Texture2D _texture = new(8, 8);
    readonly LuaState _lua;

    public ColliderShapeTests(SceneScriptReachTests.ExposedLuaState state) => _lua = state.Lua;

    public void Dispose()
    {
        _texture.Dispose();
        _loop.Dispose();
    }

    Sprite Shaped(params Vector2[][] shapes) => Sprite.Create(_texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, shapes);

    static PolygonCollider2D Collider(params Type[] components) => new SceneObject("Shape", [typeof(PolygonCollider2D), .. components]).GetComponent<PolygonCollider2D>()!;

    [Fact]
    public void WithoutASpriteTheColliderKeepsItsPaths()
    {
        // A new collider already has one path. The equal count and points show that neither a null
        // sprite nor an object without an Image changes it.
        var collider = Collider();
        var before = collider.GetPath(0);
        collider.UpdateShapeToSprite(null);
        collider.UpdateShapeToAttachedImage();
        Assert.Equal(1, collider.PathCount);
        Assert.Equal(before, collider.GetPath(0));
    }

    [Fact]
    public void EachPhysicsShapeBecomesAPathThroughTheClearedSharedList()
    {
        var collider = Collider();
        // Starting from four paths makes the update shrink the count to two, and the stale points
        // put in the shared list would turn up in a path if it were not cleared before each shape.
        collider.PathCount = 4;
        KernoEngineExtensions.physicsShape.AddRange([new Vector2(9, 9), new Vector2(8, 8)]);

        collider.UpdateShapeToSprite(Shaped(Square, Triangle));

        Assert.Equal(2, collider.PathCount);
        Assert.Equal(Square, collider.GetPath(0));
        Assert.Equal(Triangle, collider.GetPath(1));
        // The list still holds the shape read last.
        Assert.Equal(Triangle, KernoEngineExtensions.physicsShape);
        // (-0.5, 0.5) lies in the square alone. (0.1, 0.1) lies in the square and also in the
        // triangle, as 0.1 + 0.1 is below 0.5, and an area covered twice counts as outside.
        Assert.True(collider.OverlapPoint(new Vector2(-0.5f, 0.5f)));
        Assert.False(collider.OverlapPoint(new Vector2(0.1f, 0.1f)), "inside both paths is a hole");
    }

    [Fact]
    public void ASpriteWithoutShapesLeavesNoPaths()
    {
        var collider = Collider();
        // A sprite with no shapes empties the collider, unlike a null sprite, which leaves the
        // paths alone.
        collider.UpdateShapeToSprite(Shaped());
        Assert.Equal(0, collider.PathCount);
    }

    [Fact]
    public void TheAttachedImagesSpriteShapesTheCollider()
    {
        var collider = Collider(typeof(RectTransform), typeof(Image));
        collider.GetComponent<Image>()!.Sprite = Shaped(Triangle);
        collider.UpdateShapeToAttachedImage();
        Assert.Equal(1, collider.PathCount);
        Assert.Equal(Triangle, collider.GetPath(0));
    }

    [Fact]
    public void ScriptsShapeAColliderToASpriteAndToTheirImage()
    {
        var collider = Collider(typeof(RectTransform), typeof(Image));
        collider.GetComponent<Image>()!.Sprite = Shaped(Square);
        _lua.Globals.Set("collider", collider);
        // The global sprite has two shapes and the image's sprite one, so the counts 2 and 1 tell
        // the two calls apart. Index 3 in the script is zero-based here and gives the fourth
        // corner, (-1, 1).
        _lua.Globals.Set("sprite", Shaped(Square, Triangle));
        var results = _lua.DoString("""
            collider:UpdateShapeToSprite(sprite)
            local fromSprite = collider.PathCount
            collider:UpdateShapeToAttachedImage()
            local corner = collider:GetPath(0)[3]
            return fromSprite, collider.PathCount, corner.x, corner.y
            """, "collider shapes");
        Assert.Equal("2,1,-1,1", LuaResults.Join(results));
    }
}
