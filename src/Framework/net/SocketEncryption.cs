using System.Security.Cryptography;
using Prismel;

/// <summary>
/// Body transformations the scripts apply for their protocol: a one-byte XOR from the code table shared with the
/// server (a build setting), and AES in CFB-128 mode with PKCS#7 padding.
/// </summary>
public static class SocketEncryption
{
    public const int TableLength = 255;

    static readonly Lazy<byte[]> CodeTable = new(() => [.. BuildSettings.Current.SocketXorTable]);

    /// <summary>XORs every byte in place with table entry <paramref name="keyIndex"/> (0 to 254); applying it twice restores the input.</summary>
    public static byte[] DecryptXor(byte[] bytes, int keyIndex)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (keyIndex is < 0 or >= TableLength)
            throw new ArgumentOutOfRangeException(nameof(keyIndex), keyIndex, $"the XOR code table has entries 0 to {TableLength - 1}");
        if (bytes.Length == 0) return bytes;
        var code = CodeTable.Value[keyIndex];
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= code;
        return bytes;
    }

    /// <summary>A new array: <paramref name="bytes"/> enciphered with a 16, 24 or 32-byte key and a 16-byte IV.</summary>
    public static byte[] Encrypt(byte[] bytes, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (key.Length is not (16 or 24 or 32))
            throw new ArgumentException($"the key must be 16, 24 or 32 bytes long, not {key.Length}", nameof(key));
        if (iv.Length != 16)
            throw new ArgumentException($"the initialisation vector must be 16 bytes long, not {iv.Length}", nameof(iv));
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCfb(bytes, iv, PaddingMode.PKCS7, feedbackSizeInBits: 128);
    }
}
