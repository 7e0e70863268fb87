/*
 * Clones a scene object in two passes. CopyTree first builds the whole inactive tree with empty
 * components and records each original and its copy in a map; CopyMembers then fills the
 * components, using that map to redirect references. Active flags are restored last, which lets
 * the copy wake with its values set. Member lists are found by reflection once per type and kept
 * in a shared cache.
 */
using System.Collections;
using System.Reflection;
using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// Copies a live object and its subtree. Each component's public settable members are copied in declaration
/// order (base class first, members marked <see cref="DerivedStateAttribute"/> left out); references to objects
/// and components inside the copied tree point to their copies, other engine objects (textures, sprites,
/// materials) are shared, lists and plain settings objects are copied. The copy wakes up once everything is set.
/// </summary>
public static class SceneObjectCloner
{
    /// <summary>
    /// Filled on the first copy of each type and locked on itself during both lookup and insertion.
    /// </summary>
    static readonly Dictionary<Type, MemberInfo[]> MembersByType = [];

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object {original.Name}", nameof(original));
        // Keys are compared by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var actives = new List<(SceneObject, bool)>();
        var root = CopyTree(original, parent, map, actives);
        // Runs only once the whole tree exists: a component may refer to an object that CopyTree
        // reaches later, and its copy must already be in the map. Transforms are in the map too,
        // so their members are copied here as well.
        foreach (var (from, to) in map.ToArray())
            if (from is Component component) CopyMembers(component, (Component)to, map);
        // Done after the member copy so that values copied into the transform cannot override the
        // world position and rotation. Scale is not adjusted for the new parent.
        if (worldPositionStays)
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
        // The list holds parents before their children, so walking it backwards sets the root
        // last. With root, A and A's child B, the order is B, A, root: every flag below the root
        // is in place while the root is still inactive.
        for (var i = actives.Count - 1; i >= 0; i--) actives[i].Item1.SetActive(actives[i].Item2);
        return root;
    }

    /// <summary>Copies the object that carries <paramref name="component"/>; returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var owner = component.SceneObject;
        var index = owner.Components.ToList().IndexOf(component);
        return (T)Instantiate(owner, parent, worldPositionStays).Components[index];
    }

    static SceneObject CopyTree(SceneObject original, Transform? parent, Dictionary<object, object> map, List<(SceneObject, bool)> actives)
    {
        // The original's transform type is passed on, because the transform is made together with
        // the object and is not added later as a component.
        var copy = new SceneObject(original.Name, parent, original.Transform.GetType());
        // Must come before any AddComponent, otherwise components could wake with default values.
        copy.SetActive(false);
        // Stores the object's own flag, not whether its parents are active, since the copy may sit
        // under a different parent.
        actives.Add((copy, original.ActiveSelf));
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
            if (component is not Transform && !component.IsDestroyed) map[component] = copy.AddComponent(component.GetType());
        foreach (var child in original.Transform.Children) CopyTree(child.SceneObject, copy.Transform, map, actives);
        return copy;
    }

    static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        foreach (var member in MembersOf(from.GetType()))
        {
            var value = member switch
            {
                PropertyInfo p => p.GetValue(from),
                FieldInfo f => f.GetValue(from),
                _ => null,
            };
            var copied = CopyValue(value, map);
            switch (member)
            {
                case PropertyInfo p: p.SetValue(to, copied); break;
                case FieldInfo f: f.SetValue(to, copied); break;
            }
        }
    }

    /// <summary>
    /// Decides between sharing and copying. Array and list elements come back through here, so a
    /// list of components inside the tree becomes a list of their copies.
    /// </summary>
    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null or string or Delegate: return value;
            // An engine object missing from the map lies outside the copied tree and is shared.
            case EngineObject engineObject: return map.TryGetValue(engineObject, out var copy) ? copy : engineObject;
            case Array array:
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) newArray.SetValue(CopyValue(array.GetValue(i), map), i);
                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) newList.Add(CopyValue(item, map));
                return newList;
        }
        var valueType = value.GetType();
        // A struct is returned as it is, because assigning it already copies it; references inside
        // it are not redirected. A class without a public parameterless constructor cannot be
        // rebuilt here and is shared.
        if (valueType.IsValueType || valueType.GetConstructor(Type.EmptyTypes) is null) return value;
        var settings = Activator.CreateInstance(valueType)!;
        CopyMembers(value, settings, map);
        return settings;
    }

    static MemberInfo[] MembersOf(Type type)
    {
        lock (MembersByType)
        {
            if (MembersByType.TryGetValue(type, out var cached)) return cached;
            var chain = new Stack<Type>();
            // Walks from the type up to its base, and the stack then yields the base first: for B
            // : A : Component it gives A, then B. Stopping at Component and EngineObject keeps
            // their own members out of the copy.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType) chain.Push(t);
            var members = new List<MemberInfo>();
            foreach (var t in chain)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                // Metadata tokens follow declaration order within one kind of member, but fields
                // have lower tokens than properties, so each type's fields are copied before its
                // properties.
                members.AddRange(t.GetMembers(flags).Where(IsCopied).OrderBy(m => m.MetadataToken));
            }
            return MembersByType[type] = [.. members];
        }
    }

    /// <summary>
    /// A property needs both a public getter and a public setter and must not be an indexer;
    /// readonly and const fields are left out, as are methods and events.
    /// </summary>
    static bool IsCopied(MemberInfo member) => member.GetCustomAttribute<DerivedStateAttribute>() is null && member switch
    {
        PropertyInfo p => p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetMethod!.IsPublic && p.GetIndexParameters().Length == 0,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };
}
