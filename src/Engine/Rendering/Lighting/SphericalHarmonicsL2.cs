using System.Numerics;
using System.Runtime.CompilerServices;
using KernoEngine.Core;

namespace KernoEngine.Rendering;

/// <summary>
/// Second-order spherical harmonics of RGB light: nine coefficients per channel. Shaders receive them as the
/// vec4 array "_AmbientSH[9]" (rgb per coefficient, scaled so the light seen in a direction is a plain weighted sum of the basis polynomials).
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    // Basis constants of the real SH functions up to band 2.
    const float Y0 = 0.282095f, Y1 = 0.488603f, Y2 = 1.092548f, Y20 = 0.315392f, Y22 = 0.546274f;

    Coefficients _c;

    public Vector3 this[int coefficient]
    {
        readonly get => _c[CheckIndex(coefficient)];
        set => _c[CheckIndex(coefficient)] = value;
    }

    static int CheckIndex(int coefficient) => (uint)coefficient < CoefficientCount
        ? coefficient
        : throw new ArgumentOutOfRangeException(nameof(coefficient), coefficient, $"Spherical harmonics have {CoefficientCount} coefficients");

    /// <summary>Adds light equal in every direction, so that <see cref="Evaluate"/> returns it everywhere.</summary>
    public void AddAmbientLight(Color color) => _c[0] += new Vector3(color.R, color.G, color.B) / Y0;

    /// <summary>
    /// Adds a distant light shining from <paramref name="direction"/> (towards the source) as surfaces receive it:
    /// strongest facing the light, falling off with the cosine (bands weighted 1, 2/3 and 1/4).
    /// </summary>
    public void AddDirectionalLight(Vector3 direction, Color color)
    {
        var d = Vector3.Normalize(direction);
        var rgb = new Vector3(color.R, color.G, color.B);
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(d, basis);
        for (var i = 0; i < CoefficientCount; i++) _c[i] += rgb * basis[i] * (i == 0 ? 1f : i < 4 ? 2f / 3f : 0.25f);
    }

    public void Clear() => _c = default;

    /// <summary>The stored radiance seen in <paramref name="direction"/>.</summary>
    public readonly Color Evaluate(Vector3 direction)
    {
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(Vector3.Normalize(direction), basis);
        var sum = Vector3.Zero;
        for (var i = 0; i < CoefficientCount; i++) sum += _c[i] * basis[i];
        return new Color(sum.X, sum.Y, sum.Z);
    }

    /// <summary>Coefficients times their basis constants, for shaders that evaluate the polynomial directly.</summary>
    public readonly Vector4[] ToShaderConstants()
    {
        var result = new Vector4[CoefficientCount];
        WriteShaderConstants(result);
        return result;
    }

    /// <summary>The constants of <see cref="ToShaderConstants"/> written into <paramref name="result"/>, for callers that reuse one array.</summary>
    public readonly void WriteShaderConstants(Span<Vector4> result)
    {
        ReadOnlySpan<float> scale = [Y0, Y1, Y1, Y1, Y2, Y2, Y20, Y2, Y22];
        for (var i = 0; i < CoefficientCount; i++) result[i] = new Vector4(this[i] * scale[i], 0);
    }

    static void Basis(Vector3 d, Span<float> basis)
    {
        basis[0] = Y0;
        basis[1] = Y1 * d.Y;
        basis[2] = Y1 * d.Z;
        basis[3] = Y1 * d.X;
        basis[4] = Y2 * d.X * d.Y;
        basis[5] = Y2 * d.Y * d.Z;
        basis[6] = Y20 * (3 * d.Z * d.Z - 1);
        basis[7] = Y2 * d.X * d.Z;
        basis[8] = Y22 * (d.X * d.X - d.Y * d.Y);
    }

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (var i = 0; i < CoefficientCount; i++)
            if (this[i] != other[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(this[0], this[1], this[2], this[3]);
    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);
    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    [InlineArray(CoefficientCount)]
    struct Coefficients
    {
        Vector3 _element;
    }
}
