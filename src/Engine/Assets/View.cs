/*
 * Parses a JSON view once and builds scene objects from it as often as asked. Instantiate runs
 * Build over the nodes, which creates inactive objects, sets their members through ViewValues and
 * collects "@" references in a ViewContext. When the tree is complete, Resolve assigns those
 * references, and only then are the active flags applied. Format errors carry the source name and
 * the path of the field within the JSON.
 */
using System.Text.Json;
using KernoEngine.Core;

namespace KernoEngine.Assets;

/// <summary>
/// A stored tree of scene objects with their components and member values (a view file, JSON):
/// <code>
/// { "name": "Panel", "active": true, "layer": 5, "tag": "Untagged",
///   "components": [ { "component": "RectTransform", "anchorMin": [0, 0] }, { "component": "Image", "color": "#ff0000" } ],
///   "children": [ { "name": "Label", ... } ] }
/// </code>
/// Every <see cref="Instantiate"/> builds new, independent objects. Members are set while the tree is inactive,
/// so components wake up with their stored values; references ("@Child/Path") are resolved last.
/// </summary>
public sealed class View
{
    /// <summary>
    /// Only read after construction, so the same element serves every Instantiate and is shared
    /// with the views made by ResolvingIn.
    /// </summary>
    readonly JsonElement _root;
    readonly AssetLookup? _assets;

    View(string source, JsonElement root, AssetLookup? assets = null)
    {
        Source = source;
        _root = root;
        _assets = assets;
    }

    public string Source { get; }
    /// <summary>
    /// Without a text "name" this is the file name with its extensions, for example
    /// "Panel.view.json".
    /// </summary>
    public string Name => _root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : Path.GetFileName(Source);

    public static View Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            // View files may contain comments and trailing commas, which strict JSON forbids.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ViewFormatException(source, $"line {e.LineNumber + 1}", $"not valid JSON: {e.Message}", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new ViewFormatException(source, "/", "the view must be a JSON object");
        // The clone does not depend on the document's lifetime, so the view can keep the element
        // for as long as it lives.
        return new View(source, document.RootElement.Clone());
    }

    public static View Load(string filePath) => Parse(File.ReadAllText(filePath), filePath);

    /// <summary>The same view resolving its asset names through a bundle's lookup, so its own bundle is searched first.</summary>
    internal View ResolvingIn(AssetLookup assets) => new(Source, _root, assets);

    /// <summary>The view at a built-in resource path, instantiated; null with a logged error when it is missing or malformed.</summary>
    public static SceneObject? InstantiateResource(string path, Transform? parent = null)
    {
        // Only format errors are turned into a log entry and null; other exceptions reach the
        // caller.
        try
        {
            var view = BuiltinResources.Load<View>(path);
            if (view is null)
            {
                Log.Error($"View.InstantiateResource: no view '{path}'");
                return null;
            }
            return view.Instantiate(parent);
        }
        catch (ViewFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var context = new ViewContext(Source, _assets);
        var actives = new List<(SceneObject, bool)>();
        // The root's field path is empty, so its members are reported as "/name" or "/children/0".
        var root = Build(_root, parent, "", context, actives);
        try
        {
            // References wait until here because a path may name an object that is built after the
            // one referring to it.
            foreach (var reference in context.References) Resolve(root, reference, context);
        }
        catch
        {
            // A failed reference would leave a half-connected tree in the scene, so it is
            // destroyed before the error goes on.
            EngineObject.DestroyImmediate(root);
            throw;
        }
        // Backwards through a parents-first list: each child has its own flag before its parent is
        // activated, and the root comes last. Nothing wakes before the references are assigned.
        for (var i = actives.Count - 1; i >= 0; i--) actives[i].Item1.SetActive(actives[i].Item2);
        return root;
    }

    /// <summary>
    /// Creates one node and then, recursively, its children. The field argument grows with the
    /// depth, so an error in the second child of the first child starts with
    /// "/children/0/children/1".
    /// </summary>
    static SceneObject Build(JsonElement node, Transform? parent, string field, ViewContext context, List<(SceneObject, bool)> actives)
    {
        // A missing name becomes "SceneObject", while an explicit null becomes an empty name.
        var name = node.TryGetProperty("name", out var n) ? ViewValues.Convert(n, typeof(string), $"{field}/name", context) as string ?? "" : "SceneObject";
        // Types are resolved before the object is created, so an unknown component name fails
        // while there is nothing of this node to undo.
        var types = ComponentList(node, field, context);
        // Transform types go to the constructor, because an object gets its transform on creation;
        // the loop below only fills in its members.
        var obj = new SceneObject(name, parent, [.. types.Where(t => typeof(Transform).IsAssignableFrom(t.Type)).Select(t => t.Type)]);
        // Set before components are added, so that they do not wake until Instantiate applies the
        // stored flags.
        obj.SetActive(false);
        try
        {
            var active = !node.TryGetProperty("active", out var a) || (bool)ViewValues.Convert(a, typeof(bool), $"{field}/active", context)!;
            // Added before the children are built, which gives the parents-first order that
            // Instantiate relies on.
            actives.Add((obj, active));
            if (node.TryGetProperty("layer", out var layer)) obj.Layer = (int)ViewValues.Convert(layer, typeof(int), $"{field}/layer", context)!;
            if (node.TryGetProperty("tag", out var tag)) obj.Tag = ViewValues.Convert(tag, typeof(string), $"{field}/tag", context) as string ?? "Untagged";

            foreach (var (type, json, componentField) in types)
            {
                // A transform entry reuses the transform the object already has; any other type is
                // added as a new component.
                var component = typeof(Transform).IsAssignableFrom(type) ? obj.Transform : obj.AddComponent(type);
                // "component" names the type and is no member, so it is skipped; otherwise it
                // would fail as an unknown member.
                ViewValues.SetMembers(component, json, $"{componentField} ({type.Name})", context, "component");
            }
            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw context.Error($"{field}/children", "expected an array of objects");
                var i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    if (child.ValueKind != JsonValueKind.Object) throw context.Error($"{field}/children/{i}", "expected an object");
                    Build(child, obj.Transform, $"{field}/children/{i}", context, actives);
                    i++;
                }
            }
        }
        catch when (parent is null || obj.Transform.Parent is null)
        {
            EngineObject.DestroyImmediate(obj);
            throw;
        }
        return obj;
    }

    /// <summary>
    /// Pairs each entry with its type and its field path, in file order. A node without
    /// "components" gives an empty list, but a value that is not an array is an error.
    /// </summary>
    static List<(Type Type, JsonElement Json, string Field)> ComponentList(JsonElement node, string field, ViewContext context)
    {
        var list = new List<(Type, JsonElement, string)>();
        if (!node.TryGetProperty("components", out var components)) return list;
        if (components.ValueKind != JsonValueKind.Array) throw context.Error($"{field}/components", "expected an array of components");
        var i = 0;
        foreach (var component in components.EnumerateArray())
        {
            var componentField = $"{field}/components/{i++}";
            if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("component", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw context.Error(componentField, "a component needs a \"component\" text naming its type");
            try
            {
                list.Add((ComponentTypes.Resolve(typeName.GetString()!), component, componentField));
            }
            catch (KeyNotFoundException e)
            {
                // The lookup error, for an unknown or ambiguous name, is rethrown with the place
                // in the view where the name stands.
                throw context.Error($"{componentField}/component", e.Message, e);
            }
        }
        return list;
    }

    /// <summary>
    /// Assigns one postponed reference. The type of the member decides what is taken from the
    /// object found: the scene object itself or its component of that type.
    /// </summary>
    static void Resolve(SceneObject root, ViewValues.PendingReference reference, ViewContext context)
    {
        // Paths start at the view's root, not at the object holding the reference; a bare "@" has
        // an empty path and means the root.
        var target = reference.Path.Length == 0 ? root.Transform : root.Transform.Find(reference.Path);
        if (target is null) throw context.Error(reference.Field, $"no object '{reference.Path}' in the view");
        var type = ViewValues.MemberType(reference.Member);
        object? value = type == typeof(SceneObject) ? target.SceneObject : target.SceneObject.GetComponent(type);
        if (value is null) throw context.Error(reference.Field, $"'{reference.Path}' has no {type.Name}");
        ViewValues.Assign(reference.Target, reference.Member, value, reference.Field, context);
    }
}
