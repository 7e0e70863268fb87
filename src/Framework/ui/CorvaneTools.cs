using KernoEngine.Assets;
using KernoEngine.Core;

namespace Corvane.UI;

public static class CorvaneTools
{
    /// <summary>Copies <paramref name="source"/> as the last child of <paramref name="parent"/>, at rest in its space and on its layer.</summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? source)
    {
        if (!EngineObject.IsAlive(source)) return null;
        var copy = SceneObjectCloner.Instantiate(source!);
        if (!EngineObject.IsAlive(parent)) return copy;
        var t = copy.Transform;
        t.SetParent(parent!.Transform, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        copy.Layer = parent.Layer;
        return copy;
    }

    /// <summary>
    /// Destroys at the end of the frame. A scene object (or its transform) leaves its parent at once, so the
    /// parent's children no longer list it. The engine has no edit mode, so there is no immediate case.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Transform t => t.SceneObject,
            _ => null,
        };
        if (sceneObject is null)
        {
            EngineObject.Destroy(obj);
            return;
        }
        sceneObject.Transform.SetParent(null);
        EngineObject.Destroy(sceneObject);
    }
}
