using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>Text or raw bytes from an archive (script modules, data tables). <see cref="Bytes"/> is shared, not copied.</summary>
public sealed class TextAsset : EngineObject
{
    byte[]? _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes;
    }

    public byte[] Bytes => _bytes ?? throw new ObjectDisposedException(Name, $"Text asset '{Name}' was unloaded");

    /// <summary>The bytes as UTF-8 (a leading byte-order mark dropped), decoded on first use.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    protected override void OnDestroyed()
    {
        _bytes = null;
        _text = null;
    }
}
