using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace Prismel;

/// <summary>
/// The scene's wind for the grass shaders: a gust along the object's forward direction (captured when it wakes)
/// every frame in "_Wind", and with a noise texture the scrolling grass noise in "_GrassNoiseTex" and "_GrassNoise"
/// under the keyword "GRASS_WIND".
/// </summary>
public sealed class Wind : Behaviour
{
    public const string Keyword = "GRASS_WIND";

    public float _frequency = 1;
    public float _strength = 0.5f;
    public Texture2D? grassNoise;
    public float noiseScale = 50;
    public float noiseSpeed = 0.2f;
    public AnimationCurve noiseStrength = new(new Keyframe(0, 0.5f), new Keyframe(10, 0.5f));
    public float intensity = 2;
    public Vector3 forward;

    protected override void Awake() => forward = Transform.Forward;

    protected override void OnEnable()
    {
        if (grassNoise is not null) Shader.EnableKeyword(Keyword);
    }

    protected override void OnDisable() => Shader.DisableKeyword(Keyword);

    /// <summary>Edited in place: the keyword follows whether a noise texture is set.</summary>
    public void OnValidate()
    {
        if (grassNoise is not null) Shader.EnableKeyword(Keyword);
        else Shader.DisableKeyword(Keyword);
    }

    protected override void Update()
    {
        var time = Time.TimeSinceStart;
        Shader.SetGlobalVector(ShaderID.Wind, new Vector4(forward, MathF.Sin(time * _frequency) * _strength));
        if (grassNoise is null) return;
        Shader.SetGlobalTexture(ShaderID.GrassNoiseTex, grassNoise);
        Shader.SetGlobalVector(ShaderID.GrassNoise, new Vector4(noiseSpeed, 1 / noiseScale, noiseStrength.Evaluate(time), intensity));
    }
}
