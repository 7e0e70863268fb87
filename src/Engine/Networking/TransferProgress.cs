/*
 * Keeps one request's byte counts in longs touched only through Interlocked, so a reader gets no
 * torn value while a worker adds to them. Each counter is atomic on its own, but two read in a row
 * are not one snapshot; Fraction caps the ratio at 1 whatever pair it gets.
 */
namespace KernoEngine.Networking;

/// <summary>Byte counters written by the worker and read from the main thread.</summary>
internal sealed class TransferProgress
{
    long _downloaded;
    /// <summary>
    /// Stays -1 until ExpectDownload runs; Fraction takes any total of 0 or less as unknown.
    /// </summary>
    long _expectedDownload = -1;
    long _uploaded;
    long _uploadLength;

    public long Downloaded => Interlocked.Read(ref _downloaded);
    public long ExpectedDownload => Interlocked.Read(ref _expectedDownload);
    public long Uploaded => Interlocked.Read(ref _uploaded);
    public long UploadLength => Interlocked.Read(ref _uploadLength);

    public void ExpectDownload(long length) => Interlocked.Exchange(ref _expectedDownload, length);
    public void AddDownloaded(int count) => Interlocked.Add(ref _downloaded, count);
    public void ExpectUpload(long length) => Interlocked.Exchange(ref _uploadLength, length);
    public void AddUploaded(int count) => Interlocked.Add(ref _uploaded, count);
    public void ResetUploaded() => Interlocked.Exchange(ref _uploaded, 0);

    /// <summary>0 to 1; an unknown length reads 0 until the end.</summary>
    public static float Fraction(long done, long total, bool finished) =>
        finished ? 1f : total > 0 ? (float)Math.Min(1.0, done / (double)total) : 0f;
}
