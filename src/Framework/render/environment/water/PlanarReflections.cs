using System.Numerics;
using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>
/// Before each game camera renders, draws the scene mirrored about the water plane into this component's
/// reflection texture with one shared reflection camera, and publishes it as "_PlanarReflectionTexture".
/// </summary>
public class PlanarReflections : Behaviour
{
    public const string ReflectionTextureName = "_PlanarReflectionTexture";
    public const string ReflectionCameraKeyword = "_PLANAR_REFLECTION_CAMERA";
    public const string ReflectionCameraName = "Planar Reflections";

    public enum ResolutionMulltiplier
    {
        Full = 0,
        Half = 1,
        Third = 2,
        Quarter = 3,
    }

    public class PlanarReflectionSettings
    {
        public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;
        public float m_ClipPlaneOffset;
        public int m_ReflectLayers = LayerUtil.GetMask(LayerUtil.Reflect);
    }

    public PlanarReflectionSettings m_settings = new();
    public SceneObject? target;
    public float m_planeOffset;

    // One shared reflection camera per engine loop: loops run on their own threads and own their scene objects.
    static readonly ConditionalWeakTable<EngineLoop, Camera> ReflectionCameras = new();
    static Camera? _reflectionCamera
    {
        get => EngineLoop.HasCurrent && ReflectionCameras.TryGetValue(EngineLoop.Current, out var camera) ? camera : null;
        set
        {
            if (value is null) ReflectionCameras.Remove(EngineLoop.Current);
            else ReflectionCameras.AddOrUpdate(EngineLoop.Current, value);
        }
    }
    RenderTexture? _reflectionTexture;
    readonly int _planarReflectionTextureId = Shader.PropertyToId(ReflectionTextureName);
    RenderPipeline? _pipeline;

    /// <summary>Raised with the render context and the reflection camera just before the reflection renders.</summary>
    public static event Action<RenderContext, Camera>? BeginPlanarReflections;

    /// <summary>The camera every planar reflection renders through, once one has rendered.</summary>
    public static Camera? ReflectionCamera => _reflectionCamera is { } camera && camera ? camera : null;

    /// <summary>This component's reflection image, from its first reflection render to its cleanup.</summary>
    public RenderTexture? ReflectionTexture => _reflectionTexture;

    protected override void OnEnable()
    {
        _pipeline = RenderPipeline.Current;
        _pipeline.VolumeUpdated += ExecutePlanarReflections;
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy() => Cleanup();

    void Cleanup()
    {
        if (_pipeline is not null) _pipeline.VolumeUpdated -= ExecutePlanarReflections;
        _pipeline = null;
        if (_reflectionCamera is { } camera && camera)
        {
            camera.TargetTexture = null;
            Destroy(camera.SceneObject);
        }
        _reflectionCamera = null;
        if (_reflectionTexture is not null) RenderTexture.ReleaseTemporary(_reflectionTexture);
        _reflectionTexture = null;
    }

    /// <summary>The share of the camera's size the reflection texture gets; unknown values count as half.</summary>
    public static float GetScaleValue(ResolutionMulltiplier multiplier) => multiplier switch
    {
        ResolutionMulltiplier.Full => 1f,
        ResolutionMulltiplier.Half => 0.5f,
        ResolutionMulltiplier.Third => 0.33f,
        ResolutionMulltiplier.Quarter => 0.25f,
        _ => 0.5f,
    };

    /// <summary>The plane's point and normal: the component's own, or its target's lifted by <see cref="m_planeOffset"/>.</summary>
    public (Vector3 Point, Vector3 Normal) GetPlane()
    {
        if (target is { } t && t) return (t.Transform.Position + Vector3.UnitY * m_planeOffset, t.Transform.Up);
        return (Transform.Position, Transform.Up);
    }

    void ExecutePlanarReflections(RenderContext context, Camera camera)
    {
        if (camera.CameraType is CameraType.Reflection or CameraType.Preview) return;
        if ((camera.CullingMask & m_settings.m_ReflectLayers) == 0) return;
        if (camera.RenderType == CameraRenderType.Overlay) return;
        // From below the surface the mirrored view would show the sky through the water: there is no reflection.
        var (point, normal) = GetPlane();
        if (Vector3.Dot(normal, camera.Transform.Position - point) < 0) return;

        var reflectionCamera = UpdateReflectionCamera(camera);
        reflectionCamera.TargetTexture = CreateReflectionTexture(camera);

        var data = new PlanarReflectionSettingData();
        data.Set(context);
        Shader.EnableKeyword(ReflectionCameraKeyword);
        BeginPlanarReflections?.Invoke(context, reflectionCamera);
        RenderPipeline.For(EngineLoop.Current).RenderCamera(reflectionCamera);
        data.Restore(context);
        Shader.SetGlobalTexture(_planarReflectionTextureId, _reflectionTexture);
        Shader.DisableKeyword(ReflectionCameraKeyword);
    }

    /// <summary>Points the shared reflection camera at the mirror image of <paramref name="realCamera"/>'s view.</summary>
    public Camera UpdateReflectionCamera(Camera realCamera)
    {
        var reflectionCamera = ReflectionCamera ?? CreateReflectionCamera();
        var (point, normal) = GetPlane();
        reflectionCamera.CopyFrom(realCamera);
        reflectionCamera.CameraType = CameraType.Reflection;

        var d = -Vector3.Dot(normal, point) - m_settings.m_ClipPlaneOffset;
        var reflection = CalculateReflectionMatrix(new Vector4(normal, d));
        var forward = realCamera.Transform.Forward;
        forward.Y = -forward.Y;
        reflectionCamera.Transform.Rotation = LookRotation(forward);
        reflectionCamera.WorldToCameraMatrix = reflection * realCamera.WorldToCameraMatrix;

        var clipPlane = CameraSpacePlane(reflectionCamera.WorldToCameraMatrix, point - Vector3.UnitY * 0.1f, normal, 1f);
        reflectionCamera.ProjectionMatrix = realCamera.CalculateObliqueMatrix(clipPlane);
        reflectionCamera.CullingMask = m_settings.m_ReflectLayers;
        var position = realCamera.Transform.Position;
        reflectionCamera.Transform.Position = new Vector3(position.X, 2 * point.Y - position.Y, position.Z);
        return reflectionCamera;
    }

    /// <summary>The rotation looking along <paramref name="forward"/> with world up kept up.</summary>
    static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1));
    }

    Camera CreateReflectionCamera()
    {
        var so = new SceneObject(ReflectionCameraName, typeof(Camera), typeof(PipelineCameraSettings));
        var settings = so.GetComponent<PipelineCameraSettings>()!;
        (settings.RenderShadows, settings.RequiresDepthTexture, settings.RequiresOpaqueTexture) = (false, false, false);
        so.Transform.Position = Transform.Position;
        so.Transform.Rotation = Transform.Rotation;
        var camera = so.GetComponent<Camera>()!;
        camera.Depth = -10;
        camera.Enabled = false;
        return _reflectionCamera = camera;
    }

    /// <summary>
    /// The mirror across <paramref name="plane"/> (normal, distance): 3 × 3 identity − 2 n nᵀ, translation −2 d n.
    /// Symmetric apart from the translation, which row-vector matrices keep in the last row.
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * x * y, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * x * z, -2 * y * z, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The plane through <paramref name="position"/> with <paramref name="normal"/> (moved by the clip offset) in the space of <paramref name="worldToCamera"/>.</summary>
    Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 position, Vector3 normal, float sideSign)
    {
        var offsetPosition = position + normal * m_settings.m_ClipPlaneOffset;
        var cameraPosition = Vector3.Transform(offsetPosition, worldToCamera);
        var cameraNormal = Vector3.TransformNormal(normal, worldToCamera);
        cameraNormal = cameraNormal.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(cameraNormal) * sideSign;
        return new Vector4(cameraNormal, -Vector3.Dot(cameraPosition, cameraNormal));
    }

    /// <summary>Makes the reflection texture on first use, sized from the camera, render scale and multiplier; never resized.</summary>
    RenderTexture CreateReflectionTexture(Camera camera)
    {
        if (_reflectionTexture is not null) return _reflectionTexture;
        var (width, height) = ReflectionSize(camera.PixelWidth, camera.PixelHeight, RenderPipeline.For(EngineLoop.Current).Settings.RenderScale, m_settings.m_ResolutionMultiplier);
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.RgbPackedFloat) ? RenderTextureFormat.RgbPackedFloat : CameraImage.Format(true);
        _reflectionTexture = RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height), 16, format);
        _reflectionTexture.Name = ReflectionTextureName;
        return _reflectionTexture;
    }

    /// <summary>The size the reflection texture gets for a camera of this pixel size.</summary>
    public static (int Width, int Height) ReflectionSize(int pixelWidth, int pixelHeight, float renderScale, ResolutionMulltiplier multiplier)
    {
        var scale = renderScale * GetScaleValue(multiplier);
        return ((int)(pixelWidth * scale), (int)(pixelHeight * scale));
    }
}
