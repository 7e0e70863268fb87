using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Decides every frame whether the main camera is below this water body's surface, and then switches on
/// "UNDERWATER", the under-water fog and the animated caustics. The verdict is global (<see cref="IsUnderWater"/>).
/// </summary>
public class UnderWater : Behaviour
{
    public const string UnderWaterKeyword = "UNDERWATER";
    static readonly Vector4 DefaultSunDir = new(-0.31f, -0.57f, -0.76f, -1f);
    static readonly int CausticTexId = Shader.PropertyToId("_CausticTex");
    static readonly int CausticParamId = Shader.PropertyToId("_CausticParam");
    static readonly int SunDirId = Shader.PropertyToId("_SunDir");
    static readonly int SunColorId = Shader.PropertyToId("_SunColor");
    static readonly int UnderWaterColId = Shader.PropertyToId("_UnderWaterCol");

    static bool isUnderWater;
    bool _fogCaptured;

    public bool forceUnderWater;
    public float height = 61;
    public Color underWaterCol = new(1, 1, 1, 1);
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1);
    public float fogStart = 10;
    public float fogEnd = 100;
    public Texture2D[]? causticTextures;
    public int framePerSecond = 8;
    public float causticScale = 32;
    public Color causticColor = new(1, 1, 1, 1);
    public Transform? sun;
    public Color sunColor = new(1, 1, 1, 1);
    public Color defaultFogColor;
    public float defaultFogStart;
    public float defaultFogEnd;
    public readonly Vector3[] frustumCorners = new Vector3[4];
    public Vector4 causticParam;

    /// <summary>Whether the main camera is under water, as the last under-water body updated this frame decided.</summary>
    public static bool IsUnderWater => isUnderWater;

    protected override void Start()
    {
        height = Transform.Position.Y;
        defaultFogColor = RenderSettings.FogColor;
        defaultFogStart = RenderSettings.FogStartDistance;
        defaultFogEnd = RenderSettings.FogEndDistance;
        _fogCaptured = true;
        SetUniforms();
    }

    /// <summary>Sends the caustic tint and tiling, the sun's direction and colour and the under-water tint.</summary>
    public void SetUniforms()
    {
        causticParam = new Vector4(causticColor.R, causticColor.G, causticColor.B, 1f / causticScale);
        Shader.SetGlobalVector(CausticParamId, causticParam);
        Shader.SetGlobalVector(SunDirId, sun is { } s && s ? new Vector4(s.Forward, 0) : DefaultSunDir);
        Shader.SetGlobalColor(SunColorId, sunColor);
        Shader.SetGlobalColor(UnderWaterColId, underWaterCol);
    }

    protected override void LateUpdate()
    {
        isUnderWater = CheckUnderWater();
        if (!isUnderWater)
        {
            Shader.DisableKeyword(UnderWaterKeyword);
            RestoreFog();
            return;
        }
        Shader.EnableKeyword(UnderWaterKeyword);
        if (!forceUnderWater)
        {
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStart;
            RenderSettings.FogEndDistance = fogEnd;
        }
        if (causticTextures is { Length: > 0 } frames)
            Shader.SetGlobalTexture(CausticTexId, frames[(int)MathF.Floor(Time.TimeSinceStart * framePerSecond) % frames.Length]);
    }

    /// <summary>Forced, or the player swims and no corner of the main camera's near plane is above the surface.</summary>
    bool CheckUnderWater()
    {
        if (forceUnderWater) return true;
        if (!GraphicsManager.Instance.IsSwimming || Camera.Main is not { } camera) return false;
        camera.CalculateFrustumCorners(new Rect(0, 0, 1, 1), camera.NearClipPlane, frustumCorners);
        if (!Matrix4x4.Invert(camera.WorldToCameraMatrix, out var cameraToWorld)) return false;
        foreach (var corner in frustumCorners)
            if (Vector3.Transform(corner, cameraToWorld).Y > height) return false;
        return true;
    }

    /// <summary>Before start nothing was captured, and the scene's fog is left alone.</summary>
    void RestoreFog()
    {
        if (!_fogCaptured) return;
        RenderSettings.FogColor = defaultFogColor;
        RenderSettings.FogStartDistance = defaultFogStart;
        RenderSettings.FogEndDistance = defaultFogEnd;
    }

    protected override void OnDisable()
    {
        Shader.DisableKeyword(UnderWaterKeyword);
        RestoreFog();
        isUnderWater = false;
    }
}
