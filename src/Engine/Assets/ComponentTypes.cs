/*
 * Finds component types by name through reflection over the loaded assemblies. Loading an assembly
 * only raises a flag; the next Resolve sees it, scans the assemblies not seen before and then
 * looks the name up. The name table and the set of scanned assemblies are shared state, touched
 * only while Gate is held.
 */
using System.Reflection;
using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>Component types by short or full name, across every loaded assembly, for view files.</summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = [];
    static volatile bool _assembliesAdded = true;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _assembliesAdded = true;

    public static Type Resolve(string name)
    {
        lock (Gate)
        {
            // Listing the loaded assemblies costs more than the lookup, so it happens only after one was added.
            if (_assembliesAdded)
            {
                // Cleared before the scan, so an assembly that loads during it raises the flag
                // again and the next call rescans. Clearing it afterwards would lose that signal.
                _assembliesAdded = false;
                ScanNewAssemblies();
            }
            if (!ByName.TryGetValue(name, out var types))
                throw new KeyNotFoundException($"no component type named '{name}'");
            if (types.Count > 1)
                throw new KeyNotFoundException($"component type name '{name}' is ambiguous ({string.Join(", ", types.Select(t => t.FullName))}); use the full name");
            return types[0];
        }
    }

    static void ScanNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(assembly) || assembly.IsDynamic) continue;
            Type[] types;
            // When some types of an assembly cannot load, the exception still carries the others,
            // with null in the failed slots; OfType drops the nulls.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
                Add(type.Name, type);
                if (type.FullName is { } full && full != type.Name) Add(full, type);
            }
        }
    }

    /// <summary>
    /// Two types sharing a short name end up in one list, which Resolve reports as ambiguous, while
    /// their differing full names still lead to one type each.
    /// </summary>
    static void Add(string key, Type type)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = [];
        if (!list.Contains(type)) list.Add(type);
    }
}
