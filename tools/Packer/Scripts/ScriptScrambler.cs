using KernoPacker.Bundles;

namespace KernoPacker.Scripts;

/// <summary>
/// The script packages' scrambling: every byte at position q from the start of the stored file, past the
/// leading bytes, is XORed with key[q mod key length]; the leading bytes stay plain. Applying it twice restores the input.
/// </summary>
public static class ScriptScrambler
{
    public static void Apply(Span<byte> stored, ReadOnlySpan<byte> key)
    {
        if (key.Length != ScriptScrambleKey.Length) throw new ArgumentException($"the key must have {ScriptScrambleKey.Length} bytes", nameof(key));
        for (var q = BundleLayout.LeadingByteCount; q < stored.Length; q++)
            stored[q] ^= key[q % key.Length];
    }
}
