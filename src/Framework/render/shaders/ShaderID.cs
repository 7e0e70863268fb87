/*
 * Resolves shader property names to integer identifiers once, when the class is initialised, so
 * rendering code can pass an int instead of repeating a string lookup on every call. The class has
 * no methods; callers such as GrassCutter read a field and hand it to a Shader setter. Because the
 * numbers come from a run-time call they are static readonly rather than const, and should be
 * treated as valid only for the running process. The string is the link to the shaders: changing
 * it addresses a different property, while renaming a field affects only C# callers.
 */
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>Shader property identifiers, computed once from their names.</summary>
public static class ShaderID
{
    /// <summary>
    /// The initialisers run in the order written, no later than the first read of a field here. An
    /// exception from one lookup would make the whole class unusable for the rest of the run.
    /// </summary>
    public static readonly int Color = Shader.PropertyToId("_Color");
    public static readonly int BaseColor = Shader.PropertyToId("_BaseColor");
    public static readonly int RimColor = Shader.PropertyToId("_RimColor");
    public static readonly int EmissionColor = Shader.PropertyToId("_EmissionColor");
    /// <summary>
    /// Distinct from MainTex and BaseTex below: names are matched whole, so setting one of the
    /// three leaves the other two unchanged.
    /// </summary>
    public static readonly int BaseMap = Shader.PropertyToId("_BaseMap");
    public static readonly int MainTex = Shader.PropertyToId("_MainTex");
    /// <summary>
    /// Has its own identifier beside MainTex; the suffix alone creates no link between the two in
    /// C#, so each must be set by itself.
    /// </summary>
    public static readonly int MainTexST = Shader.PropertyToId("_MainTex_ST");
    public static readonly int MaskTexST = Shader.PropertyToId("_MaskTex_ST");
    public static readonly int Cutoff = Shader.PropertyToId("_Cutoff");
    public static readonly int IllumColor = Shader.PropertyToId("_IllumColor");
    public static readonly int GrayEnabled = Shader.PropertyToId("_GrayEnabled");
    public static readonly int MainLightColor = Shader.PropertyToId("_MainLightColor");
    public static readonly int ExponentialFogParameters = Shader.PropertyToId("_ExponentialFogParameters");
    /// <summary>
    /// A separate property, not a second element of ExponentialFogParameters; code that changes the
    /// fog has to set each of them.
    /// </summary>
    public static readonly int ExponentialFogParameters2 = Shader.PropertyToId("_ExponentialFogParameters2");
    public static readonly int DirectionalInscatteringColor = Shader.PropertyToId("_DirectionalInscatteringColor");
    public static readonly int ExponentialFogColorParameter = Shader.PropertyToId("_ExponentialFogColorParameter");
    public static readonly int Wind = Shader.PropertyToId("_Wind");
    public static readonly int GrassNoiseTex = Shader.PropertyToId("_GrassNoiseTex");
    public static readonly int GrassNoise = Shader.PropertyToId("_GrassNoise");
    public static readonly int RainParam = Shader.PropertyToId("_RainParam");
    public static readonly int RainNoise = Shader.PropertyToId("_RainNoise");
    public static readonly int RainColor = Shader.PropertyToId("_RainColor");
    public static readonly int RainLightningColor = Shader.PropertyToId("_RainLightningColor");
    public static readonly int RolePos = Shader.PropertyToId("_RolePos");
    public static readonly int DisplaceParam = Shader.PropertyToId("_DisplaceParam");
    public static readonly int DisplaceTex = Shader.PropertyToId("_DisplaceTex");
    public static readonly int ReflectionTex = Shader.PropertyToId("_ReflectionTex");
    /// <summary>
    /// GrassCutter.Start sets this once as a global texture, so a second cutter starting later
    /// replaces the first one's mask for all readers.
    /// </summary>
    public static readonly int GrassCutterTex = Shader.PropertyToId("_GrassCutterTex");
    /// <summary>
    /// Holds the cutter camera's position in x, y, z and its orthographic size in w: a camera at
    /// (10, 30, 5) with size 20 gives (10, 30, 5, 20).
    /// </summary>
    public static readonly int GrassCutterParam = Shader.PropertyToId("_GrassCutterParam");
    /// <summary>
    /// Sent together with GrassCutterParam after the cutter's camera renders, so a new
    /// GrassCutter.height reaches the shaders only then.
    /// </summary>
    public static readonly int GrassCutterHeight = Shader.PropertyToId("_GrassCutterHeight");
    public static readonly int ShadowTex = Shader.PropertyToId("_ShadowTex");
    /// <summary>
    /// The identifier carries no value type, so the compiler cannot catch a matrix property passed
    /// to a float or vector setter; the caller must match the shader's declaration.
    /// </summary>
    public static readonly int ShadowMatrix = Shader.PropertyToId("_ShadowMatrix");
    public static readonly int ShadowParam = Shader.PropertyToId("_ShadowParam");
    public static readonly int ColorBuffer = Shader.PropertyToId("_ColorBuffer");
    public static readonly int Skybox = Shader.PropertyToId("_Skybox");
    public static readonly int SunPosition = Shader.PropertyToId("_SunPosition");
    public static readonly int SunColor = Shader.PropertyToId("_SunColor");
    public static readonly int BlurRadius4 = Shader.PropertyToId("_BlurRadius4");
    public static readonly int BloomTex = Shader.PropertyToId("_BloomTex");
    public static readonly int BaseTex = Shader.PropertyToId("_BaseTex");
    public static readonly int Threshold = Shader.PropertyToId("_Threshold");
    public static readonly int SampleScale = Shader.PropertyToId("_SampleScale");
    public static readonly int BloomParam = Shader.PropertyToId("_BloomParam");
    public static readonly int LutTex = Shader.PropertyToId("_LutTex");
    public static readonly int LutParam = Shader.PropertyToId("_LutParam");
    public static readonly int VignettingIntensity = Shader.PropertyToId("_VignettingIntensity");
    public static readonly int Saturation = Shader.PropertyToId("_Saturation");
    public static readonly int RadialBlurParam = Shader.PropertyToId("_RadialBlurParam");
    public static readonly int DistortNormal = Shader.PropertyToId("_DistortNormal");
    public static readonly int RoleLightColor = Shader.PropertyToId("_RoleLightColor");
    public static readonly int RoleLightParams = Shader.PropertyToId("_RoleLightParams");
    /// <summary>
    /// Setting this value does not switch on the KeywordStrings.Dissolve keyword;
    /// MaterialUtil.supportsDissolve tells whether a shader has that keyword at all.
    /// </summary>
    public static readonly int DissolveAmount = Shader.PropertyToId("_DissolveAmount");
    public static readonly int WaveScale = Shader.PropertyToId("_WaveScale");
    public static readonly int WaveSpeed = Shader.PropertyToId("WaveSpeed");
    public static readonly int ReflDistort = Shader.PropertyToId("_ReflDistort");
    public static readonly int RefrDistort = Shader.PropertyToId("_RefrDistort");
    public static readonly int MinRefracion = Shader.PropertyToId("_MinRefraction");
    public static readonly int BakedColor = Shader.PropertyToId("_BakedColor");
    public static readonly int ZTest = Shader.PropertyToId("_ZTest");
    public static readonly int ZWrite = Shader.PropertyToId("_ZWrite");
    public static readonly int SkyColor = Shader.PropertyToId("_SkyColor");

    // The per-object lightmap, shadow-mask and lightmap scale-offset inputs that scene blocks set on their renderers.
    public static readonly int Lightmap = Shader.PropertyToId("_Lightmap");
    public static readonly int ShadowMask = Shader.PropertyToId("_ShadowMask");
    /// <summary>
    /// VegetationLightmapData does not go through this identifier; it assigns LightmapScaleOffset
    /// on the renderer itself.
    /// </summary>
    public static readonly int LightmapST = Shader.PropertyToId("_Lightmap_ST");
}
