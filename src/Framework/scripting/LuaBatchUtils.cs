/*
 * Applies one value or action across an array for a script, walking it by index and changing each
 * element as soon as it has been checked. Length rejects a missing array, and Element checks that
 * the slot holds a live object of the needed kind before the setter touches it. Nothing is checked
 * in advance or rolled back, so a failure at index 2 leaves elements 0 and 1 changed.
 * SetMaskInteraction does its own type test instead of calling Element, which is why it can pass
 * over unsuitable slots.
 */
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Particles;
using KernoEngine.Rendering;

/// <summary>
/// One setting applied to every element of an array in a single script call, first element to last.
/// Component arrays come as general component arrays; an element of another kind, an empty slot or a
/// destroyed object fails the call at that element.
/// </summary>
public static class LuaBatchUtils
{
    public static void SetLayer(SceneObject[] objects, int layer)
    {
        for (var i = 0; i < Length(objects); i++) Element<SceneObject>(objects, i).Layer = layer;
    }

    public static void SetLayerByComponent(Component[] components, int layer)
    {
        // The layer belongs to the owning scene object, so two components on one object write the
        // same value twice.
        for (var i = 0; i < Length(components); i++) Element<Component>(components, i).SceneObject.Layer = layer;
    }

    public static void SetActive(SceneObject[] objects, bool active)
    {
        for (var i = 0; i < Length(objects); i++) Element<SceneObject>(objects, i).SetActive(active);
    }

    public static void SetActiveByComponent(Component[] components, bool active)
    {
        for (var i = 0; i < Length(components); i++) Element<Component>(components, i).SceneObject.SetActive(active);
    }

    public static void SetEnabled(Component[] behaviours, bool enabled)
    {
        for (var i = 0; i < Length(behaviours); i++) Element<Behaviour>(behaviours, i).Enabled = enabled;
    }

    public static void RendererSetEnabled(Component[] rendererers, bool enabled)
    {
        for (var i = 0; i < Length(rendererers); i++) Element<Renderer>(rendererers, i).Enabled = enabled;
    }

    public static void RendererSetSortingOrder(Component[] rendererers, int sortingOrder)
    {
        for (var i = 0; i < Length(rendererers); i++) Element<Renderer>(rendererers, i).SortingOrder = sortingOrder;
    }

    /// <summary>Sets the mask interaction of the particle and sprite renderers among <paramref name="renderers"/>; empty slots and other kinds are skipped.</summary>
    public static void SetMaskInteraction(Component[] renderers, SpriteMaskInteraction maskInteraction)
    {
        // Only elements are forgiven here; a null array still throws through Length.
        for (var i = 0; i < Length(renderers); i++)
        {
            // A type pattern never matches null, so empty slots drop out without a separate test.
            if (renderers[i] is ParticleSystemRenderer { IsDestroyed: false } particles) particles.MaskInteraction = maskInteraction;
            else if (renderers[i] is SpriteRenderer { IsDestroyed: false } sprite) sprite.MaskInteraction = maskInteraction;
        }
    }

    public static void ParticleSystemRendererSetMaskInteraction(Component[] renderers, SpriteMaskInteraction maskInteraction)
    {
        // Stricter than SetMaskInteraction: a sprite renderer in the array throws here.
        for (var i = 0; i < Length(renderers); i++) Element<ParticleSystemRenderer>(renderers, i).MaskInteraction = maskInteraction;
    }

    public static void ParticleSystemClear(Component[] particleSystems, bool withChild)
    {
        for (var i = 0; i < Length(particleSystems); i++) Element<ParticleSystem>(particleSystems, i).Clear(withChild);
    }

    public static void ParticleSystemSetSimulationSpeed(Component[] particleSystems, float speed)
    {
        for (var i = 0; i < Length(particleSystems); i++) Element<ParticleSystem>(particleSystems, i).Main.SimulationSpeed = speed;
    }

    public static void TrailRendererClear(Component[] rendererers)
    {
        for (var i = 0; i < Length(rendererers); i++) Element<TrailRenderer>(rendererers, i).Clear();
    }

    public static void AnimatorSetSpeed(Component[] animators, float speed)
    {
        for (var i = 0; i < Length(animators); i++) Element<Animator>(animators, i).Speed = speed;
    }

    /// <summary>
    /// Runs in the loop condition, so a null array throws before any element is touched, while an
    /// empty one does nothing. Array covariance lets the one parameter type take both SceneObject[]
    /// and Component[].
    /// </summary>
    static int Length(EngineObject[] array) => (array ?? throw new ArgumentNullException(nameof(array), "The batch needs an array")).Length;

    static T Element<T>(EngineObject[] array, int index) where T : EngineObject
    {
        var element = array[index];
        // Must precede the cast: the message below calls GetType on the element, which needs it
        // non-null.
        if (!EngineObject.IsAlive(element))
            throw new ArgumentException($"Batch element {index} is empty or destroyed; a {typeof(T).Name} is needed", nameof(array));
        // Derived types pass the cast. For a trail renderer followed by a sprite renderer,
        // TrailRendererClear clears index 0, then throws "Batch element 1 is a SpriteRenderer, not
        // a TrailRenderer".
        return element as T ?? throw new ArgumentException($"Batch element {index} is a {element!.GetType().Name}, not a {typeof(T).Name}", nameof(array));
    }
}
