namespace KernoEngine.Physics;

/// <summary>Which pairs of the 32 object layers collide; every pair does until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    readonly uint[] _collides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    /// <summary>Whether any pair is ignored; while none is, pairs need no test.</summary>
    public bool AnyIgnored { get; private set; }

    public bool Collides(int a, int b) => (_collides[Check(a)] & (1u << Check(b))) != 0;

    public void SetIgnored(int a, int b, bool ignore)
    {
        if (ignore)
        {
            _collides[Check(a)] &= ~(1u << Check(b));
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[Check(a)] |= 1u << Check(b);
            _collides[b] |= 1u << a;
        }
        AnyIgnored = _collides.Any(mask => mask != uint.MaxValue);
    }

    static int Check(int layer) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
}
