/*
 * Carries one hit by value; the default, whose object and module are null, is not valid and stands
 * for no hit.
 */
using System.Numerics;
using KernoEngine.Core;

namespace KernoEngine.UI;

/// <summary>One hit of a ray caster.</summary>
public readonly record struct RaycastResult(
    SceneObject? SceneObject,
    Graphic? Graphic,
    GraphicRaycaster? Module,
    int SortingOrder,
    int Depth,
    Vector3 WorldPosition,
    Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null && Module is not null;
}
