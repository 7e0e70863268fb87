namespace Prismel;

/// <summary>The layer numbers the scenes are authored with, and masks built from them.</summary>
public static class LayerUtil
{
    public static readonly int Default = 0;
    public static readonly int TransparentFX = 1;
    public static readonly int IgnoreRaycast = 2;
    public static readonly int Water = 4;
    public static readonly int UI = 5;
    public static readonly int AirWall = 8;
    public static readonly int Road = 9;
    public static readonly int Scene = 10;
    public static readonly int CameraMesh = 11;
    public static readonly int Role = 12;
    public static readonly int Trigger = 13;
    public static readonly int Vegetation = 14;
    public static readonly int Destruction = 15;
    public static readonly int UIModel = 17;
    public static readonly int UIFront = 18;
    public static readonly int UIScene = 19;
    public static readonly int Distort = 25;
    public static readonly int Displacement = 26;
    public static readonly int Reflect = 27;
    public static readonly int RealtimeLight = 29;
    public static readonly int T4M = 30;
    public static readonly int Hide = 31;

    /// <summary>The mask bit of <paramref name="layer"/>, taken modulo 32.</summary>
    public static int GetMask(int layer) => 1 << (layer & 31);

    public static bool Contains(int layerMask, int layer) => (layerMask & GetMask(layer)) != 0;

    /// <summary>What scene cameras draw.</summary>
    public static int GetCameraDefaultMask() =>
        GetLightDefaultMask() | GetMask(Distort) | GetMask(RealtimeLight);

    /// <summary>What scene lights shine on: the camera's layers without the distortion and real-time light layers.</summary>
    public static int GetLightDefaultMask() =>
        GetMask(Default) | GetMask(TransparentFX) | GetMask(IgnoreRaycast) | GetMask(Water) | GetMask(Scene) | GetMask(Role)
        | GetMask(Vegetation) | GetMask(Destruction) | GetMask(Reflect) | GetMask(T4M);
}
