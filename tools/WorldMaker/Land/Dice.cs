namespace KernoWorldMaker.Land;

/// <summary>A small seeded random source (xorshift), so the scattering is the same on every run.</summary>
public sealed class Dice(uint seed)
{
    uint _state = seed == 0 ? 0x9e3779b9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xffffff) / (float)0x1000000;
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
