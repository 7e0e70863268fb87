using System.Runtime.CompilerServices;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Assets;

internal static class AssetLoaders
{
    // Built-in loaders must be in place before the first Load, whichever part of the engine runs first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        BuiltinResources.RegisterLoader(View.Load, ".view.json");
        BuiltinResources.RegisterLoader(SpriteFile.Load, ".png", ".jpg", ".jpeg");
    }
}
