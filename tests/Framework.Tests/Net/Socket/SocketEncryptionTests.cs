/*
 * Checks SocketEncryption's two operations: an XOR with one table byte, done in place, and AES in
 * CFB mode with PKCS7 padding. The XOR is compared with a computation from the BuildSettings
 * table, the encryption with a known vector and with .NET's own AES decrypting the result.
 */
using System.Security.Cryptography;

namespace Prismel.Tests.Net.Socket;

public sealed class SocketEncryptionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    [InlineData(254)]
    public void DecryptXorUsesTheTableEntryOfTheSettingsInPlaceAndUndoesItself(int keyIndex)
    {
        byte[] original = [0, 1, 2, 0x7F, 0x80, 0xFF, .. "正文"u8.ToArray()];
        // DecryptXor overwrites its argument, so it gets a copy and the original stays intact for
        // the comparisons.
        var bytes = original.ToArray();
        var code = BuildSettings.Current.SocketXorTable[keyIndex];

        var result = SocketEncryption.DecryptXor(bytes, keyIndex);

        Assert.Same(bytes, result);
        Assert.Equal(original.Select(b => (byte)(b ^ code)), result);
        Assert.Equal(original, SocketEncryption.DecryptXor(result, keyIndex));
    }

    [Fact]
    public void DecryptXorLeavesAnEmptyArrayAndRefusesIndicesOutsideTheTable()
    {
        byte[] empty = [];
        Assert.Same(empty, SocketEncryption.DecryptXor(empty, 3));
        // The theory above accepts 254, so -1 and 255 are the nearest refused indices on either
        // side.
        foreach (var index in (int[])[-1, 255])
            Assert.Equal("keyIndex", Assert.Throws<ArgumentOutOfRangeException>(() => SocketEncryption.DecryptXor([1], index)).ParamName);
    }

    [Fact]
    public void EncryptMatchesThePublishedCfb128VectorAndPadsToTheNextFullBlock()
    {
        // NIST SP 800-38A, F.3.13 (CFB128-AES128.Encrypt), first block.
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
        var iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");

        var cipher = SocketEncryption.Encrypt(plain, key, iv);

        // The 16 input bytes already fill a block, so padding adds a whole second one; the vector
        // covers only the first.
        Assert.Equal(32, cipher.Length);
        Assert.Equal("3b3fd92eb72dad20333449f8e83cfb4a", Convert.ToHexStringLower(cipher[..16]));
    }

    /// <summary>
    /// Padding adds 1 to 16 bytes: 0 and 15 bytes give 16, 16 give 32 and 33 give 48.
    /// </summary>
    [Theory]
    [InlineData(16, 0, 16)]
    [InlineData(24, 15, 16)]
    [InlineData(32, 16, 32)]
    [InlineData(16, 33, 48)]
    public void EncryptTakesEveryKeySizeAndDecryptsBackWithPkcs7(int keyLength, int inputLength, int outputLength)
    {
        var key = RandomNumberGenerator.GetBytes(keyLength);
        var iv = RandomNumberGenerator.GetBytes(16);
        var input = RandomNumberGenerator.GetBytes(inputLength);

        var cipher = SocketEncryption.Encrypt(input, key, iv);

        Assert.Equal(outputLength, cipher.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        // The feedback size must be passed, because DecryptCfb defaults to 8 bits and would not
        // undo CFB128.
        Assert.Equal(input, aes.DecryptCfb(cipher, iv, PaddingMode.PKCS7, 128));
    }

    [Theory]
    [InlineData(15, 16, "key")]
    [InlineData(20, 16, "key")]
    [InlineData(16, 8, "iv")]
    public void EncryptRefusesKeysAndVectorsOfTheWrongLength(int keyLength, int ivLength, string parameter)
    {
        // Just one length is wrong in each row, so the parameter name shows which check refused
        // it.
        var error = Assert.Throws<ArgumentException>(() => SocketEncryption.Encrypt([1, 2], new byte[keyLength], new byte[ivLength]));
        Assert.Equal(parameter, error.ParamName);
    }
}
