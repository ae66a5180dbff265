/*
 * Turns names, numbers, text, colours and vectors into the JSON nodes that BehaviourDef.Set stores
 * as field values. References become one-property objects whose key, from SceneTemplateFormat,
 * tells what kind of thing is named; the rest become plain values or arrays.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Reelora.Engine.Bundles;

namespace Reelora.Themes.Authoring;

/// <summary>Builders for behaviour field values in the template's JSON form.</summary>
public static class Fields
{
    public static JsonNode Node(string name) => new JsonObject { [SceneTemplateFormat.NodeReference] = name };

    public static JsonNode Texture(string name) => new JsonObject { [SceneTemplateFormat.TextureReference] = name };

    public static JsonNode Material(string name) => new JsonObject { [SceneTemplateFormat.MaterialReference] = name };

    public static JsonNode Clip(string name) => new JsonObject { [SceneTemplateFormat.ClipReference] = name };

    public static JsonNode Number(float value) => JsonValue.Create(value);

    public static JsonNode Integer(int value) => JsonValue.Create(value);

    public static JsonNode Text(string value) => JsonValue.Create(value);

    /// <summary>A colour as "#RRGGBBAA".</summary>
    public static JsonNode Colour(string html) => JsonValue.Create(html.Length == 7 ? html + "FF" : html);

    public static JsonNode Vector(Vector3 v) => new JsonArray(JsonValue.Create(v.X), JsonValue.Create(v.Y), JsonValue.Create(v.Z));

    /// <summary>
    /// Items keep their order, and a null item becomes a JSON null. A node can have only one
    /// parent, so passing one that already sits in another array or object throws.
    /// </summary>
    public static JsonArray List(IEnumerable<JsonNode?> items)
    {
        var array = new JsonArray();
        foreach (var item in items)
        {
            array.Add(item);
        }

        return array;
    }
}
