using KernoEngine.Core;
using Silk.NET.OpenGL;

namespace KernoEngine.Graphics;

/// <summary>
/// An object with GPU state created lazily on the device current at first use. Building one needs no device;
/// disposing or destroying it frees its managed data at once and its GPU objects on the device's thread.
/// </summary>
public abstract class GraphicsResource : EngineObject, IDisposable
{
    GraphicsDevice? _device;

    protected GraphicsResource(string name) : base(name) { }

    /// <summary>The device holding this resource's GPU objects, or null before first use.</summary>
    protected GraphicsDevice? Device => _device;

    /// <summary>The device holding this resource's GPU objects, bound on first use.</summary>
    protected GraphicsDevice AttachDevice()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var device = GraphicsDevice.Current;
        if (_device is null) _device = device;
        else if (!ReferenceEquals(_device, device))
            throw new InvalidOperationException($"{this} belongs to another graphics device");
        return device;
    }

    public void Dispose()
    {
        MarkDestroyed();
        GC.SuppressFinalize(this);
    }

    protected sealed override void OnDestroyed()
    {
        ReleaseManaged();
        var release = DetachGpu();
        if (release is not null) _device?.Release(release);
        _device = null;
    }

    /// <summary>Clears the GPU handles and returns what deletes them, or null when nothing was created.</summary>
    protected abstract Action<GL>? DetachGpu();

    protected virtual void ReleaseManaged() { }
}
