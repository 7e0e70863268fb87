namespace KernoEngine.Graphics;

/// <summary>
/// The scene's distance fog as shaders read it. Every program's fragment stage is compiled with
/// <c>vec3 ApplySceneFog(vec3 color, float distance)</c>, which blends towards "_FogColor" by "_FogParams" (start,
/// 1 / (end - start), density, mode: 0 off, 1 linear, 2 exponential, 3 exponential squared), set each camera from
/// the scene's render settings. With fog off a shader's colour passes through unchanged.
/// </summary>
public static class SceneFog
{
    /// <summary>What the compiler puts before every shader's source, after <see cref="Skinning.Prelude"/>.</summary>
    public const string Prelude = """
        #ifdef FRAGMENT
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        vec3 ApplySceneFog(vec3 color, float distance)
        {
            float mode = _FogParams.w;
            if (mode < 0.5) return color;
            float d = _FogParams.z * distance;
            float fog = mode < 1.5 ? (distance - _FogParams.x) * _FogParams.y : mode < 2.5 ? 1.0 - exp(-d) : 1.0 - exp(-d * d);
            return mix(color, _FogColor.rgb, clamp(fog, 0.0, 1.0));
        }
        #endif

        """;
}
