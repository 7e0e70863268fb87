using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Rendering;

/// <summary>The scene's lighting environment: skybox, sun, ambient light and reflections. Each engine loop has its own.</summary>
public static class RenderSettings
{
    static readonly ConditionalWeakTable<EngineLoop, State> States = new();

    static State Current => States.GetValue(EngineLoop.Current, static _ => new State());

    /// <summary>Drawn behind everything by cameras that clear with the skybox.</summary>
    public static Material? Skybox { get => Current.Skybox; set => Current.Skybox = value; }
    /// <summary>The main light when set and enabled.</summary>
    public static Light? Sun { get => Current.Sun; set => Current.Sun = value; }

    public static AmbientMode AmbientMode { get => Current.AmbientMode; set => Current.AmbientMode = value; }
    public static Color AmbientSkyColor { get => Current.AmbientSky; set => Current.AmbientSky = value; }
    public static Color AmbientEquatorColor { get => Current.AmbientEquator; set => Current.AmbientEquator = value; }
    public static Color AmbientGroundColor { get => Current.AmbientGround; set => Current.AmbientGround = value; }
    /// <summary>The flat ambient colour (same as the sky colour).</summary>
    public static Color AmbientLight { get => AmbientSkyColor; set => AmbientSkyColor = value; }
    public static float AmbientIntensity { get => Current.AmbientIntensity; set => Current.AmbientIntensity = value; }
    public static SphericalHarmonicsL2 AmbientProbe { get => Current.AmbientProbe; set => Current.AmbientProbe = value; }

    public static DefaultReflectionMode DefaultReflectionMode { get => Current.ReflectionMode; set => Current.ReflectionMode = value; }
    /// <summary>The environment texture reflections read in custom mode.</summary>
    public static Texture? CustomReflection { get => Current.CustomReflection; set => Current.CustomReflection = value; }
    public static float ReflectionIntensity { get => Current.ReflectionIntensity; set => Current.ReflectionIntensity = value; }

    /// <summary>Whether lit surfaces fade into <see cref="FogColor"/> with their distance from the camera.</summary>
    public static bool Fog { get => Current.Fog; set => Current.Fog = value; }
    public static FogMode FogMode { get => Current.FogMode; set => Current.FogMode = value; }
    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }
    /// <summary>Where linear fog begins and where it hides everything, in world units from the camera.</summary>
    public static float FogStartDistance { get => Current.FogStart; set => Current.FogStart = value; }
    public static float FogEndDistance { get => Current.FogEnd; set => Current.FogEnd = value; }
    /// <summary>How quickly exponential fog thickens per world unit.</summary>
    public static float FogDensity { get => Current.FogDensity; set => Current.FogDensity = value; }

    static readonly int FogColorId = Shader.PropertyToId("_FogColor");
    static readonly int FogParamsId = Shader.PropertyToId("_FogParams");

    /// <summary>
    /// Sets "_FogColor" and "_FogParams" (start, 1 / (end - start), density, mode: 0 off, 1 linear, 2 exponential,
    /// 3 exponential squared) for the lit shaders' fog.
    /// </summary>
    internal static void ApplyFog()
    {
        var state = Current;
        var range = Math.Max(1e-4f, state.FogEnd - state.FogStart);
        Shader.SetGlobalColor(FogColorId, state.FogColor);
        Shader.SetGlobalVector(FogParamsId, new System.Numerics.Vector4(state.FogStart, 1f / range, state.FogDensity, state.Fog ? 1 + (int)state.FogMode : 0));
    }

    /// <summary>The ambient light shaders receive, whatever the mode, as spherical harmonics.</summary>
    public static SphericalHarmonicsL2 EffectiveAmbientProbe()
    {
        var state = Current;
        var probe = new SphericalHarmonicsL2();
        switch (state.AmbientMode)
        {
            case AmbientMode.Flat:
                probe.AddAmbientLight(Scale(state.AmbientSky, state.AmbientIntensity));
                break;
            case AmbientMode.Trilight:
                // Equator all round, plus the difference towards sky (up) and ground (down); a cosine lobe peaks near 1/π.
                probe.AddAmbientLight(Scale(state.AmbientEquator, state.AmbientIntensity));
                probe.AddDirectionalLight(System.Numerics.Vector3.UnitY, Scale(Difference(state.AmbientSky, state.AmbientEquator), state.AmbientIntensity * MathF.PI));
                probe.AddDirectionalLight(-System.Numerics.Vector3.UnitY, Scale(Difference(state.AmbientGround, state.AmbientEquator), state.AmbientIntensity * MathF.PI));
                break;
            default:
                probe = state.AmbientProbe;
                break;
        }
        return probe;
    }

    static Color Scale(Color c, float s) => new(c.R * s, c.G * s, c.B * s);
    static Color Difference(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B);

    sealed class State
    {
        public Material? Skybox;
        public Light? Sun;
        public AmbientMode AmbientMode = AmbientMode.Skybox;
        public Color AmbientSky = new(0.21f, 0.23f, 0.26f);
        public Color AmbientEquator = new(0.11f, 0.12f, 0.13f);
        public Color AmbientGround = new(0.05f, 0.04f, 0.03f);
        public float AmbientIntensity = 1f;
        public SphericalHarmonicsL2 AmbientProbe = DefaultProbe();
        public DefaultReflectionMode ReflectionMode = DefaultReflectionMode.Skybox;
        public Texture? CustomReflection;
        public float ReflectionIntensity = 1f;
        public bool Fog;
        public FogMode FogMode = FogMode.Linear;
        public Color FogColor = new(0.5f, 0.5f, 0.5f);
        public float FogStart;
        public float FogEnd = 300f;
        public float FogDensity = 0.01f;

        static SphericalHarmonicsL2 DefaultProbe()
        {
            var probe = new SphericalHarmonicsL2();
            probe.AddAmbientLight(new Color(0.21f, 0.23f, 0.26f));
            return probe;
        }
    }
}
