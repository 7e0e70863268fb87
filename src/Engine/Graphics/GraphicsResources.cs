using KernoEngine.Core;

namespace KernoEngine.Graphics;

/// <summary>Registers the built-in resource loaders of graphics assets; the host calls this once at start.</summary>
public static class GraphicsResources
{
    public static void Register()
    {
        // An unreadable image loads as null, like a missing one; the loader has logged why.
        BuiltinResources.RegisterLoader<Texture2D>(path => Texture2D.LoadFile(path)!, ".png", ".jpg", ".jpeg");
        BuiltinResources.RegisterLoader(ShaderLibrary.LoadFile, ".shader");
    }
}
