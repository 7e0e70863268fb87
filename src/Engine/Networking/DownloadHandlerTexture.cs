using KernoEngine.Graphics;

namespace KernoEngine.Networking;

/// <summary>Decodes a PNG or JPEG body into a readable <see cref="Texture2D"/>, off the main thread.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>The decoded texture once the request succeeded; the caller owns it.</summary>
    public Texture2D? Texture { get; private set; }

    internal override string? Process()
    {
        if (base.Process() is { } mismatch) return mismatch;
        Texture = Texture2D.Decode(Data, out var error);
        return Texture is null ? $"Cannot decode the downloaded image: {error}" : null;
    }

    public override void Dispose()
    {
        Texture = null;
        base.Dispose();
    }
}
