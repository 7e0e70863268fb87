/*
 * Converts animation clips to and from bytes with two static methods that hold no state between
 * calls. Encode writes a fixed header and then one variable-length block per track; Decode walks
 * the same layout front to back, slicing off each part it has read so that the next field starts
 * at index 0. The two must change together, since no field carries a tag or an offset and a
 * shifted byte misreads all that follows. Decode checks lengths before slicing and reports damaged
 * input as InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using KernoEngine.Animation;

namespace KernoEngine.Assets;

/// <summary>
/// The binary clip form of archive entries (little-endian):
/// <code>
/// "KANM" | u16 version (1) | u8 wrap mode | u8 0 | f32 frame rate | f32 length | u32 tracks
/// per track: u16 path bytes | UTF-8 path | u8 channel | u8 interpolation | u32 keys | f32 times | 4 f32 per value
/// </code>
/// A cubic spline track has three values per key (in-tangent, value, out-tangent), the others one.
/// </summary>
public static class AnimationClipEncoding
{
    static ReadOnlySpan<byte> Magic => "KANM"u8;
    const ushort Version = 1;
    /// <summary>
    /// The fixed fields add up to this: 4 magic + 2 version + 1 wrap mode + 1 zero + 4 frame rate +
    /// 4 length + 4 track count = 20. Tracks start right after it.
    /// </summary>
    const int HeaderSize = 20;

    public static byte[] Encode(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        header[6] = (byte)clip.WrapMode;
        header[7] = 0;
        BinaryPrimitives.WriteSingleLittleEndian(header[8..], clip.FrameRate);
        BinaryPrimitives.WriteSingleLittleEndian(header[12..], clip.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], clip.Tracks.Count);
        stream.Write(header);
        // Both buffers are reused for all tracks; a stackalloc inside the loop would take more
        // stack on each pass.
        Span<byte> trackHeader = stackalloc byte[6];
        Span<byte> pathLength = stackalloc byte[2];
        foreach (var track in clip.Tracks)
        {
            var path = Encoding.UTF8.GetBytes(track.Path);
            // The length prefix is a u16, so the cast below would silently cut a longer path.
            // Taking 40 characters for the message stays in range: UTF-8 needs at most 3 bytes per
            // char, so over 65535 bytes means at least 21846 chars.
            if (path.Length > ushort.MaxValue) throw new ArgumentException($"Clip '{clip.Name}': the bone path '{track.Path[..40]}…' is too long");
            BinaryPrimitives.WriteUInt16LittleEndian(pathLength, (ushort)path.Length);
            stream.Write(pathLength);
            stream.Write(path);
            trackHeader[0] = (byte)track.Channel;
            trackHeader[1] = (byte)track.Interpolation;
            BinaryPrimitives.WriteInt32LittleEndian(trackHeader[2..], track.Times.Length);
            stream.Write(trackHeader);
            stream.Write(MemoryMarshal.AsBytes(track.Times));
            stream.Write(MemoryMarshal.AsBytes(track.Values));
        }
        return stream.ToArray();
    }

    /// <summary>Reads a clip; a damaged one fails with <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AnimationClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Clip decoding needs a little-endian machine");
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not an animation clip (wrong magic bytes or too short)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new InvalidDataException($"clip version {version} is not supported (this engine reads version {Version})");
        var wrap = (WrapMode)data[6];
        if (!Enum.IsDefined(wrap)) throw new InvalidDataException($"unknown wrap mode {data[6]}");
        var clip = new AnimationClip(name) { WrapMode = wrap, FrameRate = BinaryPrimitives.ReadSingleLittleEndian(data[8..]) };
        // The count is not used to allocate anything; one that is too large fails at the first
        // track the data lacks.
        var tracks = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        var rest = data[HeaderSize..];
        try
        {
            // Set inside the try so that an ArgumentException from here, as from SetTrack,
            // surfaces as InvalidDataException.
            clip.Length = BinaryPrimitives.ReadSingleLittleEndian(data[12..]);
            for (var t = 0u; t < tracks; t++)
            {
                if (rest.Length < 2) throw new InvalidDataException($"track {t}: the data ends before its path");
                var pathLength = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                // Covers the path and the 6 bytes after it (channel, interpolation, key count) in
                // one check: a 5-byte path needs 13 bytes.
                if (rest.Length < 2 + pathLength + 6) throw new InvalidDataException($"track {t}: the data ends before its header");
                var path = Encoding.UTF8.GetString(rest.Slice(2, pathLength));
                rest = rest[(2 + pathLength)..];
                var channel = (TransformChannel)rest[0];
                var interpolation = (AnimationInterpolation)rest[1];
                if (!Enum.IsDefined(channel) || !Enum.IsDefined(interpolation))
                    throw new InvalidDataException($"track {t}: unknown channel {rest[0]} or interpolation {rest[1]}");
                var keys = BinaryPrimitives.ReadUInt32LittleEndian(rest[2..]);
                rest = rest[6..];
                var perKey = interpolation == AnimationInterpolation.CubicSpline ? 3 : 1;
                // Dividing instead of multiplying keeps a huge count from overflowing. A key takes
                // 4 + 16 = 20 bytes, or 4 + 48 = 52 for a cubic spline, so 100 remaining bytes
                // allow 5 keys or 1. Past this check the cast to int and the products below fit.
                if (keys > rest.Length / (4 + 16 * perKey)) throw new InvalidDataException($"track {t}: {keys} keys run past the end of the data");
                var n = (int)keys;
                var times = MemoryMarshal.Cast<byte, float>(rest[..(n * 4)]);
                var values = MemoryMarshal.Cast<byte, Vector4>(rest.Slice(n * 4, n * perKey * 16)).ToArray();
                clip.SetTrack(path, channel, interpolation, times, values);
                rest = rest[(n * (4 + 16 * perKey))..];
            }
        }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
        // Leftover bytes mean the track count and the data disagree, so the clip is rejected.
        if (!rest.IsEmpty) throw new InvalidDataException($"{rest.Length} bytes after the last track");
        return clip;
    }
}
