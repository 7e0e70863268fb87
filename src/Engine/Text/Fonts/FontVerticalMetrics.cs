namespace KernoEngine.Text;

/// <summary>Vertical metrics of a font at one pixel size; <see cref="Descent"/> is positive below the baseline.</summary>
public readonly record struct FontVerticalMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent + Descent + LineGap;
}
