using System.Text.Json.Nodes;

namespace Reelora.Themes.Authoring;

/// <summary>
/// A behaviour named by class, with its content-set field values as JSON (see
/// <see cref="Fields"/> for the value helpers). Field order is kept as added.
/// </summary>
public sealed class BehaviourDef
{
    public BehaviourDef(string className, bool enabled = true)
    {
        ClassName = className;
        Enabled = enabled;
    }

    public string ClassName { get; }

    public bool Enabled { get; }

    public JsonObject FieldValues { get; } = new();

    public BehaviourDef Set(string field, JsonNode? value)
    {
        FieldValues[field] = value;
        return this;
    }
}
