using System.Numerics;

namespace Prismel;

/// <summary>
/// The tile of a flip-book texture shown at a time: frames run along a row, then on to the next row up, and every
/// flip-book in a scene shows the same frame at the same scene time.
/// </summary>
internal static class FlipBook
{
    /// <summary>
    /// "_MainTex_ST" for frame floor(<paramref name="time"/> × <paramref name="framesPerSecond"/>) of <paramref name="tileX"/> × <paramref name="tileY"/>
    /// tiles; a count below one counts as one.
    /// </summary>
    public static Vector4 ScaleOffset(int tileX, int tileY, float framesPerSecond, float time)
    {
        (tileX, tileY) = (Math.Max(1, tileX), Math.Max(1, tileY));
        var frames = tileX * tileY;
        var frame = (int)(((long)MathF.Floor(time * framesPerSecond) % frames + frames) % frames);
        return new Vector4(1f / tileX, 1f / tileY, (float)(frame % tileX) / tileX, (float)(frame / tileX) / tileY);
    }
}
