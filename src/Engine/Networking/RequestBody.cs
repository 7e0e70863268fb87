namespace KernoEngine.Networking;

/// <summary>Bytes to upload and their media type (null: no Content-Type header).</summary>
internal sealed record RequestBody(byte[] Bytes, string? ContentType);
