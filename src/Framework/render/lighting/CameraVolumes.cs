using KernoEngine.Rendering;

namespace Prismel;

/// <summary>A camera's blended settings of one kind; a camera without volume evaluation gets the defaults.</summary>
internal static class CameraVolumes
{
    public static T Get<T>(VolumeStack? stack) where T : VolumeComponent, new() => stack?.GetComponent<T>() ?? DefaultsOf<T>.Value;

    static class DefaultsOf<T> where T : VolumeComponent, new()
    {
        public static readonly T Value = new();
    }
}
