using System.Runtime.CompilerServices;
using KernoEngine.Core;

namespace KernoEngine.Audio;

internal static class AudioResourceLoader
{
    // Built-in loaders must be in place before the first Load, whichever part of the engine runs first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        BuiltinResources.RegisterLoader(path => AudioClip.FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)), ".wav");
}
