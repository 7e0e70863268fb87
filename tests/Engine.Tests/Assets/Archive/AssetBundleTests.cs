/*
 * Covers the life of an AssetBundle from opening to unloading: typed lookup, references between
 * entries and between bundles, malformed data and asynchronous requests. EveryType builds one
 * archive holding an entry of each common kind, Open loads an archive from memory and registers it
 * for cleanup, and PumpUntil ticks the engine loop until requests finish. Loaded bundles can see
 * each other process-wide, so entry paths start with the prefix in _p. The loop is made current
 * before a test starts and is disposed after the bundles.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;

namespace KernoEngine.Tests.Assets.Archive;

public sealed class AssetBundleTests : IDisposable
{
    // Bundles are process-wide; a prefix per test keeps names from meeting those of tests running alongside.
    readonly string _p = $"Assets/T{Guid.NewGuid():N}/";
    /// <summary>
    /// Bundles that Dispose unloads. Some tests unload theirs first, so a second Unload on the same
    /// bundle must do no harm.
    /// </summary>
    readonly List<AssetBundle> _bundles = [];
    readonly EngineLoop _loop = new EngineLoop(new ManualClock()).MakeCurrent();

    public void Dispose()
    {
        foreach (var bundle in _bundles) bundle.Unload(true);
        _loop.Dispose();
    }

    AssetBundle Open(ArchiveWriter writer)
    {
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        _bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Builds nine entries under eight names, since the texture and the sprite share UI/Icons.png.
    /// The entries refer to one another: sprite, atlas, material and view all lead to that texture,
    /// so loading one exercises reference resolution too. Tests that count names or assets depend
    /// on these totals and must change with them.
    /// </summary>
    ArchiveWriter EveryType()
    {
        var writer = new ArchiveWriter("test/everything");
        writer.AddText(_p + "Script/Lua/Launch.bytes", "print('启动')");
        writer.Add(_p + "UI/Icons.png", ArchiveEntryType.Texture, TestEntries.Png());
        // After the texture path and the name come rect, pivot, border and pixels per unit. The
        // values are uneven on purpose of comparison: a swapped field would show up in the
        // assertions on the loaded sprite.
        writer.AddSprite(_p + "UI/Icons.png", new SpriteData(_p + "UI/Icons.png", "icon_ok", [1, 0, 3, 2], [0, 1], [1, 0, 1, 0], 50));
        writer.AddSpriteAtlas(_p + "UI/Common.atlas", new SpriteAtlasData(_p + "UI/Icons.png",
            [new SpriteData(Name: "left", Rect: [0, 0, 2, 2]), new SpriteData(Name: "right", Rect: [2, 0, 2, 2], Pivot: [1, 0])]));
        var mesh = new Mesh("quad");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitX, Vector2.One]);
        mesh.SetTriangles([0, 1, 2], 0);
        writer.AddMesh(_p + "Models/Tri.mesh", mesh);
        writer.Add(_p + "Shaders/Unlit.shader", ArchiveEntryType.Shader, TestEntries.Utf8(TestEntries.ShaderSource));
        // The shader is given by the name declared in its source, not by its entry path, while the
        // texture is given by path. The colour has three numbers, so the loaded material must fill
        // in an alpha of 1.
        writer.AddMaterial(_p + "Materials/Glow.mat", new MaterialData("Test/Archive/Unlit", 3100, ["GLOW_ON"],
            new() { ["_Cutoff"] = 0.25f }, new() { ["_Color"] = [1, 0.5f, 0] }, new() { ["_Wind"] = [1, 2, 3, 4] },
            new() { ["_MainTex"] = _p + "UI/Icons.png" }));
        writer.Add(_p + "Sound/Click.wav", ArchiveEntryType.AudioClip, TestEntries.Wav(0, 16384, -16384));
        // The raw string uses two dollar signs, so single braces are literal JSON and only the
        // doubled ones insert the prefix.
        writer.Add(_p + "UI/Panel.prefab", ArchiveEntryType.View, TestEntries.Utf8($$"""
            { "name": "Panel", "components": [ { "component": "Image", "sprite": "{{_p}}UI/Icons.png" } ] }
            """));
        return writer;
    }

    [Fact]
    public void EveryEntryTypeLoadsAsItsAsset()
    {
        var bundle = Open(EveryType());

        Assert.Equal("test/everything", bundle.Name);
        Assert.Equal("print('启动')", bundle.LoadAsset<TextAsset>(_p + "Script/Lua/Launch.bytes")!.Text);

        var texture = bundle.LoadAsset<Texture2D>(_p + "UI/Icons.png")!;
        Assert.Equal(("Icons", 4, 2), (texture.Name, texture.Width, texture.Height));
        // In the 4 by 2 test image, x = 3 on row 0 is the last pixel of that row; a flipped or
        // mirrored decode would give another colour if the corners differ.
        Assert.Equal(TestEntries.Green, texture.GetPixel(3, 0));

        var sprite = bundle.LoadAsset<Sprite>(_p + "UI/Icons.png")!;
        // Same, not Equal: the sprite must hold the very texture object the bundle already
        // returned, so a bundle loads an entry once and shares it.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(("icon_ok", new Rect(1, 0, 3, 2), new Vector2(0, 1), new Vector4(1, 0, 1, 0), 50f),
            (sprite.Name, sprite.Rect, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit));

        var atlas = bundle.LoadAsset<SpriteAtlas>(_p + "UI/Common.atlas")!;
        Assert.Equal(["left", "right"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal((new Rect(2, 0, 2, 2), new Vector2(1, 0)), (atlas.GetSprite("right")!.Rect, atlas.GetSprite("right")!.Pivot));
        Assert.Same(texture, atlas.Texture);

        var mesh = bundle.LoadAsset<Mesh>(_p + "Models/Tri.mesh")!;
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(Vector2.One, mesh.UV[2]);

        var material = bundle.LoadAsset<Material>(_p + "Materials/Glow.mat")!;
        Assert.Same(bundle.LoadAsset<Shader>(_p + "Shaders/Unlit.shader"), material.Shader);
        Assert.Equal(("Glow", 3100, 0.25f), (material.Name, material.RenderQueue, material.GetFloat("_Cutoff")));
        Assert.True(material.IsKeywordEnabled("GLOW_ON"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Wind"));
        Assert.Same(texture, material.MainTexture);

        var clip = bundle.LoadAsset<AudioClip>(_p + "Sound/Click.wav")!;
        Assert.Equal((3, 8000, 1), (clip.Samples, clip.Frequency, clip.Channels));

        var view = bundle.LoadAsset<View>(_p + "UI/Panel.prefab")!;
        var panel = view.Instantiate();
        // The view names its sprite by path, and instantiating it must yield the object already
        // loaded from the bundle.
        Assert.Same(sprite, panel.GetComponent<Image>()!.Sprite);
        EngineObject.DestroyImmediate(panel);
    }

    [Fact]
    public void NamesIgnoreCase_AndTheTypeAskedForPicksAmongEntriesOfOneName()
    {
        var bundle = Open(EveryType());
        var upper = _p.ToUpperInvariant() + "UI/ICONS.PNG";

        Assert.True(bundle.Contains(upper));
        // With no type given, the shared name yields the texture; asking for Sprite on the next
        // line reaches the other entry. A base type such as Texture also matches, and a type that
        // no entry of that name has gives null instead of an exception.
        Assert.IsType<Texture2D>(bundle.LoadAsset(upper));
        Assert.IsType<Sprite>(bundle.LoadAsset<Sprite>(upper));
        Assert.IsType<Texture2D>(bundle.LoadAsset<Texture>(upper));
        Assert.Null(bundle.LoadAsset<Mesh>(upper));
        Assert.Null(bundle.LoadAsset(_p + "UI/Missing.png"));
        Assert.Same(bundle.LoadAsset<Texture2D>(upper), bundle.LoadAsset<Texture2D>(_p + "ui/icons.png"));
        Assert.Equal(8, bundle.GetAllAssetNames().Length);
        Assert.Equal(_p + "Script/Lua/Launch.bytes", bundle.GetAllAssetNames()[0]);
        // One sprite, one atlas and one mesh. The atlas's own left and right sprites are not
        // entries, so they do not count as loaded Sprite assets.
        Assert.Equal(3, bundle.LoadAllAssets<Sprite>().Length + bundle.LoadAllAssets<SpriteAtlas>().Length + bundle.LoadAllAssets<Mesh>().Length);
        Assert.Equal(9, bundle.LoadAllAssets().Length);
    }

    /// <summary>
    /// The archive starts at byte 7, after the seven characters of "1234567", and the writer was
    /// given no name, so the bundle falls back to the file name with its extension.
    /// </summary>
    [Fact]
    public void LoadsFromAFileSevenBytesIn_AndNamesTheFileWhenTheArchiveHasNoName()
    {
        var writer = new ArchiveWriter();
        writer.AddText(_p + "Config/Items.bytes", "items");
        var path = Path.Combine(Path.GetTempPath(), $"bundle-{Guid.NewGuid():N}.bytes");
        File.WriteAllBytes(path, [.. "1234567"u8, .. writer.ToArray()]);
        try
        {
            var bundle = AssetBundle.LoadFromFile(path, 7);
            _bundles.Add(bundle);
            Assert.Equal(Path.GetFileName(path), bundle.Name);
            Assert.Equal("items", bundle.LoadAsset<TextAsset>(_p + "Config/Items.bytes")!.Text);
            // Unloading comes before the delete, because on Windows a file still held open can
            // refuse deletion. The finally block removes the file when an assertion fails earlier.
            bundle.Unload(false);
            File.Delete(path);
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>
    /// The panel bundle holds the material, shader and view, while the texture and sprite exist
    /// only in the shared bundle. Resolving them across bundles must give the same objects that the
    /// shared bundle returns directly.
    /// </summary>
    [Fact]
    public void ReferencesResolveInTheirOwnBundleFirstThenInOtherLoadedBundles()
    {
        var shared = new ArchiveWriter("shared");
        shared.Add(_p + "Shared/Atlas.png", ArchiveEntryType.Texture, TestEntries.Png());
        shared.AddSprite(_p + "Shared/Atlas.png", new SpriteData(_p + "Shared/Atlas.png", Rect: [0, 0, 2, 2]));
        var sharedBundle = Open(shared);
        var panel = new ArchiveWriter("panel");
        panel.AddMaterial(_p + "Panel/Bg.mat", new MaterialData("Test/Archive/Unlit", Textures: new() { ["_MainTex"] = _p + "Shared/Atlas.png" }));
        panel.Add(_p + "Panel/Unlit.shader", ArchiveEntryType.Shader, TestEntries.Utf8(TestEntries.ShaderSource));
        panel.Add(_p + "Panel/Panel.prefab", ArchiveEntryType.View, TestEntries.Utf8($$"""
            { "name": "Panel", "components": [ { "component": "Image", "sprite": "{{_p}}Shared/Atlas.png", "material": "{{_p}}Panel/Bg.mat" } ] }
            """));
        var panelBundle = Open(panel);

        // The shader entry is named by path; the material finds it by its declared name in its own bundle.
        var material = panelBundle.LoadAsset<Material>(_p + "Panel/Bg.mat")!;
        Assert.Same(panelBundle.LoadAsset<Shader>(_p + "Panel/Unlit.shader"), material.Shader);
        Assert.Same(sharedBundle.LoadAsset<Texture2D>(_p + "Shared/Atlas.png"), material.MainTexture);
        var obj = panelBundle.LoadAsset<View>(_p + "Panel/Panel.prefab")!.Instantiate();
        var image = obj.GetComponent<Image>()!;
        Assert.Same(sharedBundle.LoadAsset<Sprite>(_p + "Shared/Atlas.png"), image.Sprite);
        Assert.Same(material, image.Material);
        EngineObject.DestroyImmediate(obj);

        // With the shared bundle gone, the view still loads, because its sprite path is resolved
        // only when it is instantiated. The failure therefore appears at Instantiate and names the
        // missing path.
        sharedBundle.Unload(true);
        var view = panelBundle.LoadAsset<View>(_p + "Panel/Panel.prefab")!;
        var error = Assert.Throws<ViewFormatException>(() => view.Instantiate());
        Assert.Contains($"no Sprite asset or resource at '{_p}Shared/Atlas.png'", error.Message);
    }

    [Fact]
    public void UnloadTrueDestroysEveryLoadedObject_UnloadFalseKeepsThem()
    {
        var first = Open(EveryType());
        // Keeps only the assets that are engine objects, as those carry the IsDestroyed flag
        // checked after the unload.
        var loaded = first.LoadAllAssets().OfType<EngineObject>().ToArray();
        var atlas = first.LoadAsset<SpriteAtlas>(_p + "UI/Common.atlas")!;
        var shaderName = first.LoadAsset<Shader>(_p + "Shaders/Unlit.shader")!.Name;
        // Loading a shader also makes it findable by its declared name; unloading with true must
        // take it out again, which the later null from Find confirms.
        Assert.Same(first.LoadAsset<Shader>(_p + "Shaders/Unlit.shader"), Shader.Find(shaderName));

        first.Unload(true);

        Assert.All(loaded, obj => Assert.True(obj.IsDestroyed, $"{obj} survived"));
        Assert.All(atlas.Sprites, sprite => Assert.True(sprite == null));
        // The comparison is true although the variable still refers to an object: equality treats
        // a destroyed engine object as null. The call below on the same reference proves it, as it
        // throws ObjectDisposedException and not NullReferenceException.
        Assert.True(first == null);
        Assert.DoesNotContain(first, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(Shader.Find(shaderName));
        Assert.Throws<ObjectDisposedException>(() => first!.LoadAsset(_p + "UI/Icons.png"));

        // Opens the same names again after the first bundle is gone, this time to check that
        // Unload(false) leaves already loaded assets readable.
        var second = Open(EveryType());
        var texture = second.LoadAsset<Texture2D>(_p + "UI/Icons.png")!;
        var text = second.LoadAsset<TextAsset>(_p + "Script/Lua/Launch.bytes")!;
        second.Unload(false);
        Assert.False(texture.IsDestroyed);
        Assert.Equal(TestEntries.Green, texture.GetPixel(3, 0));
        Assert.Equal("print('启动')", text.Text);
        // The texture has outlived its bundle, so the test frees it itself.
        texture.Dispose();
    }

    /// <summary>
    /// Each row gives an entry type, bytes it cannot accept and a fragment of the expected message.
    /// The Text row is the exception: its bytes are valid, so it carries no cause. Failures range
    /// from wrong signatures, through JSON of the wrong shape such as a colour with one number, to
    /// a reference that names no entry.
    /// </summary>
    public static TheoryData<ArchiveEntryType, byte[], string> BadEntries() => new()
    {
        { ArchiveEntryType.Texture, [1, 2, 3], "not a readable PNG or JPEG" },
        { ArchiveEntryType.AudioClip, TestEntries.Utf8("OggS"), "not a RIFF/WAVE file" },
        { ArchiveEntryType.Mesh, TestEntries.Utf8("KMSH"), "not a mesh" },
        { ArchiveEntryType.Material, TestEntries.Utf8("{\"renderQueue\": 1}"), "MaterialData JSON" },
        { ArchiveEntryType.Material, TestEntries.Utf8("{\"shader\": \"X\", \"colors\": {\"_C\": [1]}}"), "colors._C: expected 3 or 4 numbers" },
        { ArchiveEntryType.Sprite, TestEntries.Utf8("{\"texture\": \"Nowhere.png\"}"), "texture: no Texture named 'Nowhere.png'" },
        { ArchiveEntryType.Shader, TestEntries.Utf8("shader A\nqueue Later\n---\n"), "'queue'" },
        { ArchiveEntryType.View, TestEntries.Utf8("[1]"), "must be a JSON object" },
        { ArchiveEntryType.Text, [], "" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AMalformedEntryFailsNamingArchiveEntryAndCause(ArchiveEntryType type, byte[] data, string cause)
    {
        var writer = new ArchiveWriter("broken");
        writer.Add(_p + "Bad", type, data);
        var bundle = Open(writer);

        // Text has no format to violate, so zero bytes must load as an empty asset and the error
        // checks do not apply.
        if (type == ArchiveEntryType.Text)
        {
            Assert.Empty(bundle.LoadAsset<TextAsset>(_p + "Bad")!.Bytes);
            return;
        }
        var error = Assert.Throws<ArchiveException>(() => bundle.LoadAsset(_p + "Bad"));
        Assert.Equal(_p + "Bad", error.Entry);
        // The message names the source as 'memory', although the archive itself is called
        // "broken".
        Assert.StartsWith($"Archive 'memory', entry '{_p}Bad': {type}: ", error.Message);
        Assert.Contains(cause, error.Message);
    }

    [Fact]
    public void AsyncOpenAndLoadsCompleteOnTheMainThreadDuringATick()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var bytes = EveryType().ToArray();
        var create = AssetBundle.LoadFromMemoryAsync(bytes);
        int? completedOn = null;
        create.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Gives background work time to finish. The request must still not be done, because
        // completion is delivered by a tick and none has run yet.
        Thread.Sleep(50);
        Assert.False(create.IsDone);
        Assert.Null(create.AssetBundle);

        PumpUntil(() => create.IsDone);
        Assert.Equal(mainThread, completedOn);
        var bundle = create.AssetBundle!;
        _bundles.Add(bundle);

        var load = bundle.LoadAssetAsync<Material>(_p + "Materials/Glow.mat");
        var all = bundle.LoadAllAssetsAsync(typeof(Texture2D));
        var missing = bundle.LoadAssetAsync<Mesh>(_p + "Nothing.mesh");
        // The same wait for asset requests: even the one for a missing name must not complete
        // before a tick.
        Thread.Sleep(50);
        Assert.False(load.IsDone || all.IsDone || missing.IsDone);

        PumpUntil(() => load.IsDone && all.IsDone && missing.IsDone);
        var material = Assert.IsType<Material>(load.Asset);
        Assert.Same(bundle.LoadAsset<Material>(_p + "Materials/Glow.mat"), material);
        // The archive has one texture entry, so the typed request returns exactly one asset, and
        // it is the object the material already uses.
        Assert.Same(material.MainTexture, Assert.Single(all.AllAssets));
        Assert.Null(missing.Asset);
        Assert.Null(load.Error);
    }

    [Fact]
    public void AsyncFailuresCompleteWithAnErrorAndNoResult()
    {
        var open = AssetBundle.LoadFromFileAsync(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.bytes"), 7);
        var garbage = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        var writer = new ArchiveWriter();
        writer.Add(_p + "Bad.png", ArchiveEntryType.Texture, [9, 9]);
        writer.AddText(_p + "Good.bytes", "ok");
        var bundle = Open(writer);
        // One entry is bad and one is good. The request must finish with the good asset in
        // AllAssets and the bad entry named in Error, so a single failure does not discard the
        // rest.
        var load = bundle.LoadAllAssetsAsync();
        var unloaded = Open(EveryType());
        var late = unloaded.LoadAssetAsync<Texture2D>(_p + "UI/Icons.png");
        // Unloads while the request is pending, before any tick. The request must still complete,
        // with an error and no asset, or code waiting on it would hang.
        unloaded.Unload(true);

        PumpUntil(() => open.IsDone && garbage.IsDone && load.IsDone && late.IsDone);

        Assert.Null(open.AssetBundle);
        Assert.Contains("cannot open the file", open.Error);
        Assert.Null(garbage.AssetBundle);
        Assert.Contains("too short", garbage.Error);
        Assert.Equal("ok", Assert.IsType<TextAsset>(Assert.Single(load.AllAssets)).Text);
        Assert.Contains($"entry '{_p}Bad.png'", load.Error);
        Assert.Null(late.Asset);
        Assert.Contains("unloaded", late.Error);
    }

    /// <summary>
    /// Ticks on the calling thread until the condition holds, which is why completion callbacks
    /// arrive on the test's own thread. The condition is tested first, so finished work costs no
    /// tick, and a request that never completes fails after ten seconds instead of blocking the
    /// run.
    /// </summary>
    void PumpUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException("The asynchronous load did not complete");
            _loop.Tick();
            Thread.Sleep(1);
        }
    }
}
