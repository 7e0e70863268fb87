/*
 * Builds a bundle of four textures and a mesh, loads it under two signs, "scene" and "bag", and
 * takes the signs away one at a time. After the first removal nothing may be gone; after the
 * second the managed objects, their GPU objects and their pixel memory must be. Heap size is read
 * before loading, after loading and after release, so the order of these steps is what gives the
 * differences their meaning.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Core;
using KernoEngine.Graphics;
using Prismel.Tests.HotFix;
using Silk.NET.OpenGL;

namespace Prismel.Tests.Bundles;

/// <summary>Releasing a bundle's last sign frees what was loaded from it: managed pixels, texture and mesh objects, their GPU objects.</summary>
[Collection(StaticState.Name)]
public sealed class MemoryReleaseTests(OffscreenGL gl) : IClassFixture<OffscreenGL>
{
    const string Path = "scene/props.bundle";
    // Large enough that what tests running beside this one allocate or free meanwhile stays small against it.
    const int Side = 1024;
    const int Textures = 4;
    /// <summary>
    /// Four bytes a pixel: 4 * 1024 * 1024 * 4 = 16,777,216 bytes.
    /// </summary>
    const long TextureBytes = (long)Textures * Side * Side * 4;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleasingTheLastSignDestroysTexturesAndMeshesAndGivesBackTheirMemory(bool async) => gl.Run(() =>
    {
        using var folder = new BundleFolder();
        File.WriteAllBytes(System.IO.Path.Combine(folder.Writable, ABDLManager.GetStringByMd5(Path)), StoredProps());
        var manager = BundleFolder.Manager;
        // Set before the load, so that the textures and the mesh can be fetched by name from the
        // loader afterwards.
        manager.DownLoader(Path).IsLoadAll = true;
        var before = GC.GetTotalMemory(true);

        var group = new ABDownLoader(Path, "scene", async);
        var completes = 0;
        group.Load(() => completes++, null);
        // The asynchronous row needs the engine pumped until the callback has run; both rows then
        // go on from the same state.
        BundleFolder.Until(() => completes == 1);
        manager.GetAsset(Path, "bag");
        var loader = manager.DownLoader(Path);
        var textures = Enumerable.Range(0, Textures).Select(i => (Texture2D)loader.AssetByName($"Tex{i}")!).ToArray();
        var mesh = (Mesh)loader.AssetByName("Rock")!;
        var textureHandles = textures.Select(Upload).ToArray();
        var vertexArray = Upload(mesh);
        var loaded = GC.GetTotalMemory(true);
        // Nine tenths is 15,099,494 bytes, which leaves room for unrelated heap changes.
        Assert.True(loaded - before >= TextureBytes * 9 / 10, $"the loaded pixels should be held: {loaded - before} bytes more for {TextureBytes} of pixels");

        // Takes away "scene" only; the "bag" sign from GetAsset still holds the bundle.
        group.UnLoad();
        Assert.Equal(DownLoaderState.Complete, loader.State);
        Assert.All(textures, t => Assert.False(t.IsDestroyed));
        Assert.All(textureHandles, h => Assert.True(gl.Device.GL.IsTexture(h)));

        manager.UnLoadAsset(Path, "bag");
        Assert.Equal(DownLoaderState.None, loader.State);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == Path);
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        Assert.True(mesh.IsDestroyed);
        Assert.All(textureHandles, h => Assert.False(gl.Device.GL.IsTexture(h)));
        Assert.False(gl.Device.GL.IsVertexArray(vertexArray));
        var released = GC.GetTotalMemory(true);
        Assert.True(loaded - released >= TextureBytes * 3 / 4, $"released only {loaded - released} bytes of {TextureBytes} bytes of pixels");
        // Keeps the wrappers reachable past the last measurement, so the drop must come from
        // pixels being let go, not from the collector taking the objects themselves.
        GC.KeepAlive(textures);
        GC.KeepAlive(mesh);
    });

    uint Upload(Texture2D texture)
    {
        // The handle is found by binding the texture and asking GL which name is now bound.
        gl.Device.BindTexture(0, texture);
        return (uint)gl.Device.GL.GetInteger(GetPName.TextureBinding2D);
    }

    // No program is bound, so the draw itself is refused; the mesh's vertex array and buffers are still created.
    uint Upload(Mesh mesh)
    {
        gl.Device.DrawMesh(mesh);
        var vertexArray = (uint)gl.Device.GL.GetInteger(GetPName.VertexArrayBinding);
        // Drains the errors left by the refused draw, so later checks do not meet them.
        while (gl.Device.GL.GetError() != GLEnum.NoError) { }
        Assert.True(gl.Device.GL.IsVertexArray(vertexArray));
        return vertexArray;
    }

    static byte[] StoredProps()
    {
        var writer = new ArchiveWriter(Path);
        for (var i = 0; i < Textures; i++)
        {
            using var texture = new Texture2D(Side, Side);
            // Each texture is one flat byte value (0, 40, 80, 120), so its PNG is tiny beside the
            // decoded pixels.
            texture.GetPixelData().Fill((byte)(40 * i));
            writer.Add($"Assets/Props/Tex{i}.png", ArchiveEntryType.Texture, texture.EncodeToPng());
        }
        var rock = new Mesh("Rock");
        rock.SetVertices([.. Enumerable.Range(0, 3000).Select(i => new Vector3(i, i % 7, i % 11))]);
        rock.SetTriangles([.. Enumerable.Range(0, 3000)], 0);
        writer.AddMesh("Assets/Props/Rock.mesh", rock);
        // The archive is preceded by LeadingBytes zero bytes, the stored form the test writes to
        // disk.
        return [.. new byte[StoredBundle.LeadingBytes], .. writer.ToArray()];
    }
}
