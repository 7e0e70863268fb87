using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.Tests.Effects;

/// <summary>
/// A loop on a hand-stepped clock for the effect modifiers, with quads whose materials carry the colour
/// properties the modifiers look for. The first frame (of no length) has run when it is made.
/// </summary>
internal sealed class ModifierRig : IDisposable
{
    static readonly Shader Effect = Shader.FromSource("""
        shader Test/Effect
        queue Transparent
        ---
        uniform vec4 _Color;
        uniform vec4 _RimColor;
        uniform vec4 _EmissionColor;
        uniform vec4 _MainTex_ST;
        void main() {}
        """, "effect.shader");

    static readonly Shader BaseAndRim = Shader.FromSource("""
        shader Test/BaseAndRim
        queue Transparent
        ---
        uniform vec4 _BaseColor;
        uniform vec4 _RimColor;
        void main() {}
        """, "base-and-rim.shader");

    readonly ManualClock _clock = new();

    public ModifierRig()
    {
        Loop = new EngineLoop(_clock).MakeCurrent();
        Loop.Tick();
    }

    public EngineLoop Loop { get; }

    public static Material Transparent(Color color) => new(Effect) { Color = color };

    public static Material Opaque(Color color) => new(Effect) { Color = color, RenderQueue = 2000 };

    public static Material BaseAndRimOnly() => new(BaseAndRim);

    /// <summary>A quad with the given materials, inactive until <paramref name="active"/>.</summary>
    public static MeshRenderer Quad(string name, Transform? parent, Material[] materials, bool active = true)
    {
        var so = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        so.SetActive(active);
        if (parent is not null) so.Transform.SetParent(parent, worldPositionStays: false);
        var renderer = so.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>A quad with the given materials and a modifier set up by <paramref name="configure"/> before it wakes.</summary>
    public T Add<T>(Action<T> configure, Transform? parent = null, params Material[] materials) where T : Behaviour
    {
        var so = Quad(typeof(T).Name, parent, materials, active: false).SceneObject;
        var modifier = so.AddComponent<T>();
        configure(modifier);
        so.SetActive(true);
        return modifier;
    }

    public void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(seconds));
            Loop.Tick();
        }
    }

    public void Dispose() => Loop.Dispose();
}
