/*
 * Binds the native navigation functions to typed function pointers. The first read of Functions
 * runs Open, which loads the library from the application's folder, then builds an Exports that
 * looks up each symbol; later reads return the same instance.
 */
using System.Runtime.InteropServices;

namespace KernoEngine.Navigation.Native;

/// <summary>
/// The engine's navigation shim (libkerno_navigation.so, built from kerno_navigation.cpp beside the assemblies).
/// Its functions are bound by name on first use, so a missing library fails with one clear message at the first
/// navigation call rather than at start-up.
/// </summary>
internal static unsafe class NavigationLibrary
{
    const string FileName = "libkerno_navigation.so";

    /// <summary>
    /// Passed to kn_bake by pointer, so the order and types of these six floats must match the
    /// native struct; a swapped pair would go unnoticed and only change the bake.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BakeSettings
    {
        public float CellSize, CellHeight, AgentRadius, AgentHeight, AgentMaxSlope, AgentMaxClimb;
    }

    internal sealed class Exports
    {
        /// <summary>
        /// The runtime does not check these signatures against the library. A change to a native
        /// function's parameters must be repeated here and in the matching cast below, or calls
        /// corrupt their arguments.
        /// </summary>
        public readonly delegate* unmanaged<float*, int, int*, int, BakeSettings*, byte**, int*, byte*, int, int> Bake;
        public readonly delegate* unmanaged<byte*, void> FreeData;
        public readonly delegate* unmanaged<byte*, int, IntPtr> Load;
        public readonly delegate* unmanaged<IntPtr, void> Destroy;
        public readonly delegate* unmanaged<IntPtr, float*, float, uint, float*, float*, int> Sample;
        public readonly delegate* unmanaged<IntPtr, float*, float*, uint, float*, float*, int> Raycast;
        public readonly delegate* unmanaged<IntPtr, float*, float*, uint, float*, int, int*, int> Path;

        public Exports(IntPtr library)
        {
            // GetExport throws EntryPointNotFoundException when a symbol is missing, so an
            // outdated library fails here, at binding, instead of in a later call.
            Bake = (delegate* unmanaged<float*, int, int*, int, BakeSettings*, byte**, int*, byte*, int, int>)NativeLibrary.GetExport(library, "kn_bake");
            FreeData = (delegate* unmanaged<byte*, void>)NativeLibrary.GetExport(library, "kn_free_data");
            Load = (delegate* unmanaged<byte*, int, IntPtr>)NativeLibrary.GetExport(library, "kn_load");
            Destroy = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "kn_destroy");
            Sample = (delegate* unmanaged<IntPtr, float*, float, uint, float*, float*, int>)NativeLibrary.GetExport(library, "kn_sample");
            Raycast = (delegate* unmanaged<IntPtr, float*, float*, uint, float*, float*, int>)NativeLibrary.GetExport(library, "kn_raycast");
            Path = (delegate* unmanaged<IntPtr, float*, float*, uint, float*, int, int*, int>)NativeLibrary.GetExport(library, "kn_path");
        }
    }

    /// <summary>
    /// Lazy runs the factory once even when threads race, and caches an exception it throws: after
    /// a failed load, later reads rethrow it without trying again.
    /// </summary>
    static readonly Lazy<Exports> Bound = new(() => new Exports(Open()));

    public static Exports Functions => Bound.Value;

    static IntPtr Open()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            return NativeLibrary.Load(path);
        }
        catch (DllNotFoundException e)
        {
            // Keeps the loader's own message, since the cause may be a missing dependency rather
            // than this file. Other failures, such as a library for the wrong architecture, pass
            // through unwrapped.
            throw new DllNotFoundException(
                $"Navigation library {path} could not be loaded (the engine build compiles it with g++ against Debian's librecast-dev, which it also needs at run time): {e.Message}", e);
        }
    }
}
