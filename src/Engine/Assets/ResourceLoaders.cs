using System.Runtime.CompilerServices;
using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

/// <summary>The built-in resource loaders of every engine asset type.</summary>
internal static class ResourceLoaders
{
    // Loaders must be in place before the first Load, whichever part of the engine runs first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // An unreadable image loads as null, like a missing one; the texture loader has logged why.
        BuiltinResources.RegisterLoader<Texture2D>(path => Texture2D.LoadFile(path)!, ".png", ".jpg", ".jpeg");
        BuiltinResources.RegisterLoader(ShaderLibrary.LoadFile, ".shader");
        BuiltinResources.RegisterLoader(SpriteFile.Load, ".png", ".jpg", ".jpeg");
        BuiltinResources.RegisterLoader(View.Load, ".view.json");
        BuiltinResources.RegisterLoader(path => AudioClip.FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)), ".wav");
    }
}
