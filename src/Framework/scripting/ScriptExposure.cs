using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Security;
using System.Security.AccessControl;
using System.Text;
using Corvane.UI;
using KernoEngine.Animation;
using KernoEngine.Assets;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Input;
using KernoEngine.Navigation;
using KernoEngine.Networking;
using KernoEngine.Particles;
using KernoEngine.Physics;
using KernoEngine.Rendering;
using KernoEngine.Tweening;
using KernoEngine.UI;
using KernoEngine.Scripting;
using KernoEngine.Video;
using Prismel;

/// <summary>
/// What the script bridge shows the scripts: the types they call, the callback types the framework calls them
/// through, the value types that cross without allocation, and the members kept hidden. Read when the bindings
/// are produced, never while the game runs.
/// </summary>
public static class ScriptExposure
{
    static ScriptExposure()
    {
        CallableTypes =
        [
            // Engine values.
            typeof(object), typeof(EngineObject), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
            typeof(Color), typeof(KernoEngine.Physics.Ray), typeof(Ray2D), typeof(Bounds), typeof(Rect),
            // Engine services.
            typeof(Time), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(BuiltinResources),
            typeof(TextAsset), typeof(Renderer), typeof(RectTransform), typeof(RectTransformUtility), typeof(List<int>), typeof(List<float>), typeof(List<string>),
            typeof(Action<string>), typeof(Log), typeof(Camera), typeof(CameraClearFlags), typeof(Material), typeof(MathUtil),
            typeof(Screen), typeof(SettingsStore), typeof(Application), typeof(SystemInfo), typeof(KernoEngine.Input.Input), typeof(Key),
            typeof(EventSystem), typeof(PointerInputModule), typeof(Keyframe), typeof(CurveWrapMode), typeof(AnimationCurve),
            typeof(Animator), typeof(AnimatorStateInfo), typeof(KernoEngine.Animation.Animation), typeof(AnimationState), typeof(AnimationClip),
            typeof(KernoEngine.Animation.WrapMode), typeof(SkinnedMeshRenderer),
            typeof(ParticleSystem), typeof(MinMaxCurve), typeof(MainModule), typeof(ShapeModule), typeof(EmissionModule),
            typeof(ParticleSystemCurveMode), typeof(ParticleSystemRenderer), typeof(SpriteMaskInteraction), typeof(SpriteRenderer), typeof(TrailRenderer), typeof(LineRenderer),
            typeof(AudioSource), typeof(AudioClip), typeof(AudioListener), typeof(WebRequest), typeof(WebRequestResult),
            typeof(KernoEngine.Physics.Physics), typeof(BoxCollider), typeof(Rigidbody), typeof(RaycastHit), typeof(PolygonCollider2D),
            typeof(NavMeshAgent), typeof(NavMeshPath), typeof(NavMesh), typeof(NavMeshHit), typeof(NavMeshPathStatus), typeof(ObstacleAvoidanceType), typeof(LoadSceneMode), typeof(Profiler), typeof(KernoEngine.Networking.Ping), typeof(ScreenCapture),
            typeof(DownloadHandlerTexture), typeof(WebForm), typeof(Network), typeof(NetworkReachability), typeof(SceneManager),
            typeof(GraphicRaycaster), typeof(PointerEventData), typeof(RaycastResult),
            typeof(Canvas), typeof(RenderMode), typeof(Sprite), typeof(SpriteAtlas), typeof(Graphic), typeof(Image), typeof(Button),
            typeof(KernoEngine.UI.Text), typeof(InputField), typeof(Slider), typeof(Toggle), typeof(ScrollRect),
            typeof(UIFlippable), typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<string>), typeof(UIEvent<Vector2>), typeof(UIEvent<CorvButton>),
            // A slider's value changes.
            typeof(UIEvent<float>),
            typeof(PipelineCameraSettings), typeof(CameraExtensions), typeof(CameraRenderType), typeof(RenderSettings), typeof(AmbientMode),
            // Framework and rendering library.
            typeof(KernoEngineExtensions), typeof(GraphicsManager), typeof(GraphicsSetup), typeof(ShaderCache), typeof(UIEventListener), typeof(AssetDataPath), typeof(TotalManager), typeof(HotFixManager), typeof(HotFixWindow),
            typeof(SDKManager), typeof(SDKBase), typeof(LuaUtils), typeof(LuaUIUtils), typeof(LuaBatchUtils), typeof(ABDLManager),
            typeof(DownLoader), typeof(ABDownLoader), typeof(ABTemporary), typeof(DownLoaderState), typeof(SceneBehaviour), typeof(ClientSocket), typeof(CorvaneTools),
            typeof(CorvButton), typeof(CorvButtonEvent), typeof(TableTrigger), typeof(TablePhysical), typeof(TableDestruction), typeof(ServerConfig), typeof(AssetsList), typeof(GameUtils), typeof(FPS), typeof(PostWebRequest),
            typeof(EmptyWallMono), typeof(StairsMono), typeof(GCloudVoiceManager), typeof(KernoEngine.Voice.Microphone), typeof(VideoComponent),
            typeof(RoleVision), typeof(Prismel.WeaponTrail.WeaponTrailBase), typeof(DistortRenderer), typeof(HeatDistortion), typeof(CustomRenderer),
            typeof(RefractRenderer), typeof(Displacement), typeof(TextEffect), typeof(UnderlayType), typeof(TextAnimation), typeof(TextDotAniComponent), typeof(LinkImageText), typeof(Sticker), typeof(HrefInfo),
            typeof(ShadowBuilder), typeof(TextureUtility), typeof(Color32), typeof(SceneBlock), typeof(DistanceCuller), typeof(DistanceLOD),
            typeof(DistanceLODGroup), typeof(SceneAudio), typeof(AirWall),
            typeof(Prismel.Vegetation), typeof(Wind), typeof(GrassCutter), typeof(VegetationLightmapData), typeof(LodLightmapData), typeof(ModelLightmapData),
            typeof(PostEffectsManager), typeof(QyvPostEffectProxy), typeof(PostEffect), typeof(UIOverlay), typeof(UIPostProcess),
            typeof(AlphaModifier), typeof(ColorModifier), typeof(ColorModifier.ColorChannel), typeof(ColorModifier.ColorProperty),
            typeof(EmissionModifier), typeof(EmissionModifier.ColorChannel), typeof(ScaleModifier), typeof(TransformModifier),
            typeof(UVOffsetModifier), typeof(Prismel.TextureSheetAnimation), typeof(global::TextureSheetAnimation),
            typeof(EffectController), typeof(EffectController.FreezeMode),
            typeof(Water), typeof(WaterMode), typeof(ReflectionType), typeof(PlanarReflections), typeof(PlanarReflections.PlanarReflectionSettings),
            typeof(PlanarReflections.ResolutionMulltiplier), typeof(UnderWater),
            typeof(KernoEngineObjectExtention), typeof(ClientToolManager), typeof(UIButtonScale), typeof(ButtonScaleDelayEvent), typeof(ExtensionMethod),
            typeof(UIAniComponent), typeof(CanvasGroup), typeof(SpinWithMouse), typeof(EffectDelay), typeof(UIEffectFlyTarget),
            typeof(UIPolygonBuilder), typeof(UIPolygon), typeof(CorvEmptyImage), typeof(MaskImage), typeof(Dropdown), typeof(Dropdown.OptionData),
            typeof(UIDropdownComponent), typeof(UITextDropdownComponent), typeof(NestedScrollRect), typeof(GuidesEditorNode),
            // What the sample game's scripts use beyond the groups above: frame timers, the payload cipher, views, the
            // waitable side of a sent web request, which tells when it is done, and the voice back ends (the sample
            // picks the working one in every market, for the development voice server).
            typeof(FrameTick), typeof(SocketEncryption), typeof(View), typeof(KernoEngine.Core.AsyncOperation), typeof(WebRequestOperation),
            typeof(RealTimeBase), typeof(RealTimeForYouMi), typeof(RealTimeForGClound),
            // The sample hero and its training ground: a model's bundle and skeleton, every collider shape and the
            // queries' choice about triggers, ragdolls, and the weapon trail the scripts build along a blade on its own mesh.
            typeof(AssetBundle), typeof(Skeleton), typeof(Collider), typeof(SphereCollider), typeof(CapsuleCollider),
            typeof(QueryTriggerInteraction), typeof(Ragdoll), typeof(Prismel.WeaponTrail.ProceduralSimple), typeof(MeshFilter), typeof(MeshRenderer),
            // The sample world's light, sky, fog and weather, which its scripts set up over the world view.
            typeof(Light), typeof(LightmapSettings), typeof(LightmapEncoding), typeof(Volume), typeof(VolumeProfile), typeof(SkySettings),
            typeof(SkyMode), typeof(FogSettings), typeof(Prismel.Shadow), typeof(Weather), typeof(LightningAsset), typeof(LightningAsset.Lightning),
            typeof(ColorParameter), typeof(FloatParameter), typeof(ClampedFloatParameter), typeof(MinFloatParameter), typeof(BoolParameter),
            typeof(ObjectParameter<SkyMode>), typeof(ObjectParameter<LightningAsset>),
            // Base library.
            typeof(GC), typeof(StringBuilder), typeof(Directory), typeof(FileInfo), typeof(File), typeof(global::OperatingSystem),
            typeof(DateTime), typeof(SecurityElement), typeof(SecurityParser),
            // Further engine services.
            typeof(RenderTexture), typeof(VideoPlayer), typeof(Texture2D),
            // Tweening.
            typeof(Tween), typeof(Ease),
            // The rotation tweens' handle, whose start and end rotations scripts read.
            typeof(Tweener<Quaternion>),
        ];

        CallbackTypes =
        [
            typeof(PostWebRequestEvent), typeof(PostWebRequestWithBytes), typeof(PostWebPhotoInspectEvent),
            typeof(Action), typeof(Func<double, double, double>), typeof(Action<string>), typeof(Action<double>), typeof(Action<bool>),
            typeof(IEnumerator),
            typeof(EventUtils.Event), typeof(EventUtils.EventWithByte), typeof(EventUtils.EventWithFloat), typeof(EventUtils.EventWithBool),
            typeof(EventUtils.SocketDispatchEvent), typeof(EventUtils.EventWithInt), typeof(EventUtils.EventPhysical), typeof(EventUtils.LinkTexthEvent),
            typeof(EventUtils.ImageTexthEvent), typeof(EventUtils.EventWithVector2),
            typeof(Action<SceneObject>), typeof(Action<CorvButton>), typeof(Action<Vector2>),
            typeof(UIEventListener.VoidDelegate), typeof(UIEventListener.VectorDelegate), typeof(DilateFunc),
            typeof(DropdownDelegate), typeof(DropdownTextDelegate),
            typeof(TweenCallback), typeof(TweenSetter<int>), typeof(TweenGetter<int>),
            // Further delegate types that members of the callable types take, so that scripts can pass functions
            // to every member: the SDK listener and voice events, the fetcher, bundle loads, web forms, custom eases,
            // the SDK entry of the build switches, engine events, the lists' helpers and the rotation tween's accessors.
            typeof(EventUtils.EventWithString), typeof(HotFixDownLoaderEvent), typeof(DownLoaderComplete), typeof(OnPostWebForStr),
            typeof(EaseFunction), typeof(Func<Action<string>>),
            typeof(Action<Scene>), typeof(Action<RectTransform>), typeof(Action<VideoPlayer>), typeof(Action<VideoPlayer, string>),
            typeof(Action<int>), typeof(Action<float>), typeof(Predicate<int>), typeof(Predicate<float>), typeof(Predicate<string>),
            typeof(Comparison<int>), typeof(Comparison<float>), typeof(Comparison<string>),
            typeof(TweenGetter<Quaternion>), typeof(TweenSetter<Quaternion>),
            typeof(Action<RenderContext, Camera>), typeof(Action<KernoEngine.Core.AsyncOperation>),
        ];

        NoAllocationTypes =
        [
            typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
            typeof(float), typeof(double),
            typeof(Keyframe), typeof(CurveWrapMode), typeof(Ease), typeof(global::OperatingSystem), typeof(RenderMode), typeof(CameraClearFlags),
            typeof(NavMeshPathStatus), typeof(ObstacleAvoidanceType), typeof(LoadSceneMode), typeof(DateTime), typeof(Key), typeof(DownLoaderState), typeof(WebRequestResult), typeof(CameraRenderType), typeof(AmbientMode),
            typeof(NetworkReachability), typeof(ReceiveProtoMsg), typeof(SendProtoMsg),
            typeof(KernoEngine.Animation.WrapMode), typeof(Color32), typeof(ParticleSystemCurveMode), typeof(SpriteMaskInteraction), typeof(WaterMode), typeof(ReflectionType), typeof(PlanarReflections.ResolutionMulltiplier),
        ];

        Exclusions =
        [
            Entry(typeof(StringBuilder), "Chars"),
            Entry(typeof(ParticleSystemRenderer), nameof(ParticleSystemRenderer.SupportsMeshInstancing)),
            // Called on other threads (log lines of any thread, certificate checks of the web requests, recorded
            // voice frames), where no script function may run.
            Entry(typeof(Log), nameof(Log.MessageReceived)),
            Entry(typeof(AssetDataPath), nameof(AssetDataPath.PassCer)),
            Entry(typeof(KernoEngine.Voice.Microphone), nameof(KernoEngine.Voice.Microphone.Open)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.Create), typeof(DirectoryInfo), typeof(DirectorySecurity)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.Create), typeof(FileInfo), typeof(FileMode),
                typeof(FileSystemRights), typeof(FileShare), typeof(int), typeof(FileOptions), typeof(FileSecurity)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.CreateDirectory), typeof(DirectorySecurity), typeof(string)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.GetAccessControl), typeof(DirectoryInfo)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.GetAccessControl), typeof(DirectoryInfo), typeof(AccessControlSections)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.GetAccessControl), typeof(FileInfo)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.GetAccessControl), typeof(FileInfo), typeof(AccessControlSections)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.SetAccessControl), typeof(DirectoryInfo), typeof(DirectorySecurity)),
            Entry(typeof(FileSystemAclExtensions), nameof(FileSystemAclExtensions.SetAccessControl), typeof(FileInfo), typeof(FileSecurity)),
        ];
    }

    /// <summary>The types whose members scripts call directly, in group order.</summary>
    public static IReadOnlyList<Type> CallableTypes { get; }

    /// <summary>
    /// The delegate types a script function may become: those the framework calls script functions through, and every
    /// one that a member of the callable types takes, so that scripts can pass a function wherever a member asks for one.
    /// </summary>
    public static IReadOnlyList<Type> CallbackTypes { get; }

    /// <summary>Value types that cross the bridge without allocation.</summary>
    public static IReadOnlyList<Type> NoAllocationTypes { get; }

    /// <summary>
    /// Members left out of the bindings: declaring type's full name, member name and, to name one overload only,
    /// the full names of its parameter types.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> Exclusions { get; }

    /// <summary>The five lists as the script bridge takes them.</summary>
    public static LuaExposure Configuration => new()
    {
        CallableTypes = CallableTypes,
        CallbackTypes = CallbackTypes,
        NoAllocationTypes = NoAllocationTypes,
        Exclusions = [.. Exclusions.Select(LuaMemberExclusion.FromList)],
        MemberFilter = IsSpanMember,
    };

    /// <summary>
    /// Whether a member deals in span views: a field or property of span type, a constructor with a span parameter,
    /// a method with a span parameter or result. Such members cannot cross into Lua.
    /// </summary>
    public static bool IsSpanMember(MemberInfo? member) => member switch
    {
        FieldInfo field => IsSpan(field.FieldType),
        PropertyInfo property => IsSpan(property.PropertyType),
        ConstructorInfo constructor => HasSpanParameter(constructor),
        MethodInfo method => IsSpan(method.ReturnType) || HasSpanParameter(method),
        _ => false,
    };

    static bool HasSpanParameter(MethodBase method) => method.GetParameters().Any(p => IsSpan(p.ParameterType));

    static bool IsSpan(Type type)
    {
        if (!type.IsGenericType) return false;
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(Span<>) || definition == typeof(ReadOnlySpan<>);
    }

    static IReadOnlyList<string> Entry(Type declaringType, string member, params Type[] parameters) =>
        [Name(declaringType), member, .. parameters.Select(Name)];

    static string Name(Type type) => type.FullName ?? throw new ArgumentException($"{type} has no full name", nameof(type));
}
