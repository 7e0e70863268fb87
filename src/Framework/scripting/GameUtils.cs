using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using KernoEngine.Audio;
using KernoEngine.Core;

/// <summary>Small services for the framework and the scripts: hashes and encodings, the JSON value reader, the device identifier, audio conversions.</summary>
public static partial class GameUtils
{
    const string DeviceIdKey = "DeviceID";
    // The data size of a WAV file is a 32-bit field; the whole file must also fit one array.
    const int MaxWavSamples = (int.MaxValue - 44) / 2;

    /// <summary>
    /// The string value of member <paramref name="sFind"/>: the text after the first <c>"name":"</c> up to the next
    /// double quote, with escaped slashes made plain. Empty when absent, not a string, or not closed.
    /// </summary>
    public static string GetJson(string sFind, string? sJson)
    {
        if (sJson is null) return "";
        var opening = "\"" + sFind + "\":\"";
        var start = sJson.IndexOf(opening, StringComparison.Ordinal);
        if (start < 0) return "";
        start += opening.Length;
        var end = sJson.IndexOf('"', start);
        return end < 0 ? "" : sJson[start..end].Replace("\\/", "/", StringComparison.Ordinal);
    }

    public static byte[] GetBase64_Byte(string s) => Convert.FromBase64String(s);

    public static string GetBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>Lowercase hexadecimal, two digits per byte.</summary>
    public static string GetStrX2(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static byte[] GetStrByte(string s) => Encoding.UTF8.GetBytes(s);

    public static string GetSHA256(string s) => GetStrX2(SHA256.HashData(GetStrByte(s)));

    public static byte[] GetHMACSHA256(byte[] bytesS, byte[] byteKey) => HMACSHA256.HashData(byteKey, bytesS);

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of <paramref name="s"/>.</summary>
    static string Md5(string s) => GetStrX2(MD5.HashData(GetStrByte(s)));

    /// <summary>On iOS the SDK opens pages; elsewhere the system browser.</summary>
    public static void OpenURL(string s)
    {
        if (AssetDataPath.OS == OperatingSystem.IOS) AssetDataPath.SendSdkCommand("Web," + s);
        else Application.OpenUrl(s);
    }

    /// <summary>The identifier of this device, made once and kept in the settings store under "DeviceID".</summary>
    public static string GetDeviceID()
    {
        var settings = Application.Settings;
        var stored = settings.GetString(DeviceIdKey);
        if (stored.Length > 0) return stored;
        var id = AssetDataPath.IsDeviceOld
            ? SystemInfo.DeviceUniqueIdentifier
            : ServerConfig.PlatId + "_" + ServerConfig.DitchId + "_" + GetTime1970() + "_" + Random.Shared.Next(1, 100000);
        settings.SetString(DeviceIdKey, id);
        return id;
    }

    /// <summary>Whole seconds from 1970-01-01 08:00 to the local clock time (Unix time on a UTC+8 device).</summary>
    public static long GetTime1970() => (long)(DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;

    /// <summary>
    /// Of the clip's first <c>Samples</c> interleaved values (as many values as the clip has sample frames),
    /// those from <paramref name="start"/> up to, not including, <paramref name="end"/>.
    /// </summary>
    public static float[] GetClipFloats(AudioClip clip, int start, int end)
    {
        var values = new float[clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        return values[..clip.Samples][start..end];
    }

    /// <summary>A clip with <paramref name="iRoad"/> channels that all carry <paramref name="data"/>.</summary>
    public static AudioClip GetClip(string name, int iRoad, int frequency, float[] data)
    {
        var clip = AudioClip.Create(name, data.Length, iRoad, frequency);
        if (iRoad <= 1)
        {
            clip.SetData(data, 0);
            return clip;
        }
        var interleaved = new float[data.Length * iRoad];
        for (var i = 0; i < data.Length; i++)
            interleaved.AsSpan(i * iRoad, iRoad).Fill(data[i]);
        clip.SetData(interleaved, 0);
        return clip;
    }

    /// <summary>
    /// A mono 16-bit WAV file at <paramref name="iWavHZ"/> resampled (nearest lower sample) from <paramref name="iSoundHz"/>;
    /// empty, with an error line, when a rate is not positive or the result cannot be a WAV file.
    /// </summary>
    public static byte[] GetWav(float[] data, int iWavHZ, int iSoundHz)
    {
        if (iWavHZ <= 0 || iSoundHz <= 0) return WavFailure($"rates must be positive, not {iWavHZ} Hz from {iSoundHz} Hz");
        var step = iSoundHz / (float)iWavHZ;
        if (data.Length / (double)step > MaxWavSamples) return WavFailure($"{data.Length} samples at {iWavHZ} Hz from {iSoundHz} Hz exceed a WAV file");
        var samples = new List<short>();
        for (var p = 0f; p < data.Length;)
        {
            samples.Add((short)(int)(data[(int)p] * 32767));
            var next = p + step;
            // Far enough along, a tiny step no longer moves a single-precision position.
            if (next == p || samples.Count > MaxWavSamples) return WavFailure($"{iWavHZ} Hz from {iSoundHz} Hz is too fine a step for {data.Length} samples");
            p = next;
        }
        var dataSize = samples.Count * 2;
        var wav = new byte[44 + dataSize];
        var span = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], iWavHZ);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], iWavHZ * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return wav;
    }

    static byte[] WavFailure(string reason)
    {
        L.LogError("Kerno.GameUtils.GetWav: " + reason);
        return [];
    }

    /// <summary>Each sample × 32767, truncated, as little-endian signed 16-bit values.</summary>
    public static byte[] GetClipByte(float[] data)
    {
        var bytes = new byte[data.Length * 2];
        for (var i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)(int)(data[i] * 32767));
        return bytes;
    }

    /// <summary>Little-endian signed 16-bit values divided by 32767; a last unpaired byte is ignored.</summary>
    public static float[] GetFloatByByte(byte[] bytes)
    {
        var values = new float[bytes.Length / 2];
        for (var i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
        return values;
    }

    /// <summary>True when the engine object is absent or destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => !EngineObject.IsAlive(obj);
}
