/*
 * Checks on a real GL device what unloading a bundle does to textures already uploaded from it.
 * Prepare uploads a texture and returns its GL handle, and IsTexture then tells whether the driver
 * still knows that handle. The body runs inside the fixture's Run, which supplies the device.
 */
using System.Numerics;
using KernoEngine.Assets;
using KernoEngine.Graphics;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Assets.Archive;

[Collection(GLCollection.Name)]
public sealed class AssetBundleGpuTests(GLFixture gl)
{
    [Fact]
    public void UnloadTrueReleasesTheGpuTexturesOfLoadedAssets_UnloadFalseKeepsThem()
    {
        gl.Run(() =>
        {
            var device = gl.Device;
            var writer = new ArchiveWriter();
            writer.Add("Assets/Gpu/A.png", ArchiveEntryType.Texture, TestEntries.Png());
            writer.AddSprite("Assets/Gpu/A.png", new SpriteData("Assets/Gpu/A.png"));
            var bytes = writer.ToArray();

            var bundle = AssetBundle.LoadFromMemory(bytes);
            var sprite = bundle.LoadAsset<Sprite>("Assets/Gpu/A.png")!;
            // The handle is kept in a local because it must be queried after the texture object is
            // destroyed.
            var handle = sprite.Texture.Prepare(device);
            Assert.True(device.GL.IsTexture(handle));
            bundle.Unload(true);
            Assert.False(device.GL.IsTexture(handle));
            Assert.True(sprite.Texture.IsDestroyed && sprite.IsDestroyed);

            var kept = AssetBundle.LoadFromMemory(bytes);
            var texture = kept.LoadAsset<Texture2D>("Assets/Gpu/A.png")!;
            var keptHandle = texture.Prepare(device);
            kept.Unload(false);
            Assert.True(device.GL.IsTexture(keptHandle));
            // After Unload(false) the texture is the caller's to free, and disposing it must
            // release the handle.
            texture.Dispose();
            Assert.False(device.GL.IsTexture(keptHandle));
        });
    }
}
