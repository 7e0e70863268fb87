/*
 * Turns scene data into JSON text in two stages. Object, Component and Place build the node tree,
 * with Vec and Round preparing the numbers; the public Write then walks the finished tree. At each
 * node Flat decides the layout: a flat node goes to Inline on the current line, any other is
 * opened over several lines and its values written one level deeper. Members come out in the order
 * they were added, so the building order is also the file's order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KernoWorldMaker.Views;

/// <summary>
/// Builds view files: scene objects with components, and writes them one object or component to a line with
/// numbers rounded to millimetres, so the committed views read well and differ little when the world changes.
/// </summary>
public static class ViewJson
{
    /// <summary>
    /// A null tag, layer or children leaves the key out, while components is written even when
    /// empty. A JsonNode can have only one parent, so the nodes passed in must not already belong
    /// to another tree.
    /// </summary>
    public static JsonObject Object(string name, IEnumerable<JsonObject> components, IEnumerable<JsonObject>? children = null, int? layer = null, string? tag = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag is not null) o["tag"] = tag;
        if (layer is not null) o["layer"] = layer;
        o["components"] = new JsonArray([.. components]);
        if (children is not null) o["children"] = new JsonArray([.. children]);
        return o;
    }

    /// <summary>
    /// Members are set by key, so a repeated name keeps the last value.
    /// </summary>
    public static JsonObject Component(string type, params (string Name, JsonNode? Value)[] members)
    {
        var o = new JsonObject { ["component"] = type };
        foreach (var (name, value) in members) o[name] = value;
        return o;
    }

    /// <summary>
    /// Yaw is in degrees. A yaw of 0 and a scale of 1 are left out to keep the line short.
    /// </summary>
    public static JsonObject Place(Vector3 position, float yaw = 0, float scale = 1)
    {
        var members = new List<(string, JsonNode?)> { ("localPosition", Vec(position)) };
        if (yaw != 0) members.Add(("localRotation", Vec(new Vector3(0, yaw, 0))));
        if (scale != 1) members.Add(("localScale", Vec(new Vector3(scale))));
        return Component("Transform", [.. members]);
    }

    public static JsonArray Vec(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];
    public static JsonArray Vec(Vector4 v) => [Round(v.X), Round(v.Y), Round(v.Z), Round(v.W)];

    /// <summary>
    /// Small negatives such as -0.0004 round to minus zero, which equals 0 and is replaced by plain
    /// 0, so no "-0" reaches the file.
    /// </summary>
    public static double Round(float v) => Math.Round(v, 3) is var r && r == 0 ? 0 : r;

    public static string Write(JsonNode root)
    {
        var text = new StringBuilder();
        Write(text, root, 0);
        return text.Append('\n').ToString();
    }

    /// <summary>
    /// An object with a "components" key or a directly nested object is never flat. Arrays inside
    /// an object are judged by their elements, so { "color": [1, 1, 1] } stays on one line; an
    /// array judged by itself breaks as soon as it holds an object.
    /// </summary>
    static bool Flat(JsonNode? node) => node switch
    {
        JsonObject o => o.All(p => p.Value is not JsonObject and not JsonArray || p.Value is JsonArray a && a.All(Flat)) && !o.ContainsKey("components"),
        JsonArray a => a.All(v => v is not JsonObject && Flat(v)),
        _ => true,
    };

    /// <summary>
    /// The caller has already written the indent and key, so the opening bracket follows at once;
    /// pad serves only the inner lines and the closing bracket.
    /// </summary>
    static void Write(StringBuilder text, JsonNode? node, int depth)
    {
        var pad = new string(' ', depth * 2);
        switch (node)
        {
            case JsonObject o when !Flat(o):
                text.Append("{\n");
                var i = 0;
                foreach (var (key, value) in o)
                {
                    text.Append(pad).Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ");
                    Write(text, value, depth + 1);
                    text.Append(++i < o.Count ? ",\n" : "\n");
                }
                text.Append(pad).Append('}');
                break;
            case JsonArray a when !Flat(a):
                text.Append("[\n");
                for (var k = 0; k < a.Count; k++)
                {
                    text.Append(pad).Append("  ");
                    Write(text, a[k], depth + 1);
                    text.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                text.Append(pad).Append(']');
                break;
            default:
                Inline(text, node);
                break;
        }
    }

    static void Inline(StringBuilder text, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                text.Append("{ ");
                text.AppendJoin(", ", o.Select(p => JsonSerializer.Serialize(p.Key) + ": " + InlineText(p.Value)));
                text.Append(" }");
                break;
            case JsonArray a:
                text.Append('[').AppendJoin(", ", a.Select(InlineText)).Append(']');
                break;
            // The invariant culture keeps the decimal point a point on every machine; a comma
            // would break the JSON. Values that do not read as a double go to the default branch.
            case JsonValue v when v.TryGetValue<double>(out var d):
                text.Append(d.ToString("0.###", CultureInfo.InvariantCulture));
                break;
            case null:
                text.Append("null");
                break;
            default:
                text.Append(node.ToJsonString());
                break;
        }
    }

    static string InlineText(JsonNode? node)
    {
        var text = new StringBuilder();
        Inline(text, node);
        return text.ToString();
    }
}
