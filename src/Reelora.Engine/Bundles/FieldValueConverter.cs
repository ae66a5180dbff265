/*
 * Converts one JSON field value into an object of the type a component's field declares, or
 * refuses it with a reason text. TryConvert settles null and nullable types, then sends arrays and
 * List<T> through TryArray and the rest to TryScalar. TryArray passes its non-null items to
 * TryScalar, so lists do not nest. TryScalar picks a branch by target type and JSON kind, handing
 * numbers, number lists and by-name objects to TryNumber, TryVector and TryReference. The class
 * keeps no state; named objects come from the ITemplateReferences passed in, which must already
 * hold them when a reference is converted.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Bundles;

/// <summary>
/// Turns a field value written in a template into a value of the field's declared type. Only the
/// shapes of <see cref="SceneTemplateFormat"/> are understood; everything else is refused with a
/// reason, which the reader logs.
/// </summary>
internal static class FieldValueConverter
{
    /// <summary>
    /// Longest list accepted, for arrays and List&lt;T&gt; alike: 4096 items pass and 4097 are
    /// refused before the target array is allocated.
    /// </summary>
    private const int MaxArrayLength = 4096;

    /// <summary>
    /// On success error is empty, and result may still be null, because null is a legal value for
    /// some targets. Callers must therefore test the return value, not result.
    /// </summary>
    public static bool TryConvert(JsonNode? value, Type target, ITemplateReferences refs, out object? result, out string error)
    {
        result = null;
        error = "";
        var underlying = Nullable.GetUnderlyingType(target);
        // System.Text.Json represents a JSON null as a null node, so this is the written value
        // null, not a missing field.
        if (value is null)
        {
            // Reference types and Nullable<T> can hold null; a plain value type such as int
            // cannot, and is refused below.
            if (!target.IsValueType || underlying is not null)
            {
                return true;
            }

            error = $"null is not a value of type {target.Name}";
            return false;
        }

        // From here int? is treated as int. A boxed int is also what a boxed int? with a value
        // looks like, so the result fits the nullable field without wrapping.
        target = underlying ?? target;
        // Multi-dimensional arrays fail the rank test and end in TryScalar, which refuses them.
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            return TryArray(value, target.GetElementType()!, refs, out result, out error);
        }

        // Matches List<T> itself, not interfaces such as IList<T>; those fall through to TryScalar
        // and are refused.
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The items are first built as an array, so lists share the length bound, the null
            // rule and the "item i" error text with arrays.
            if (!TryArray(value, target.GetGenericArguments()[0], refs, out var array, out error))
            {
                return false;
            }

            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var item in (Array)array!)
            {
                list.Add(item);
            }

            result = list;
            return true;
        }

        return TryScalar(value, target, refs, out result, out error);
    }

    /// <summary>
    /// Converts all items or none: the first bad item refuses the whole list, and its index is put
    /// before the reason, as in "item 2: 3.5 is not a whole number for a field of type Int32".
    /// </summary>
    private static bool TryArray(JsonNode value, Type element, ITemplateReferences refs, out object? result, out string error)
    {
        result = null;
        if (value is not JsonArray items)
        {
            error = $"expected a list of {element.Name}";
            return false;
        }

        if (items.Count > MaxArrayLength)
        {
            error = $"a list of {items.Count} items is longer than {MaxArrayLength}";
            return false;
        }

        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is null)
            {
                // The array starts out filled with defaults, so a null item of a reference type
                // needs no write. For value types the default would silently replace the null, so
                // it is refused instead.
                if (element.IsValueType)
                {
                    error = $"item {i}: null is not a value of type {element.Name}";
                    return false;
                }

                continue;
            }

            // Calling TryScalar rather than TryConvert is what stops nesting: for int[][] the
            // value [[1, 2]] fails at item 0, because no vector type matches int[].
            if (!TryScalar(items[i]!, element, refs, out var item, out error))
            {
                error = $"item {i}: {error}";
                return false;
            }

            array.SetValue(item, i);
        }

        result = array;
        // Needed because an empty list, or one of nulls only, never reaches the call that assigns
        // error.
        error = "";
        return true;
    }

    /// <summary>
    /// Each branch tests both the target type and the JSON kind. A pair that matches no branch,
    /// such as text for an int field, drops to the general refusal at the end; nothing is coerced,
    /// so "5" does not become 5.
    /// </summary>
    private static bool TryScalar(JsonNode value, Type target, ITemplateReferences refs, out object? result, out string error)
    {
        result = null;
        error = "";
        // GetValue throws when a node cannot deliver the requested type. Catching that here turns
        // it into a reason for this one field instead of letting it end the whole read.
        try
        {
            if (target == typeof(bool) && value is JsonValue b && b.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            {
                result = b.GetValue<bool>();
                return true;
            }

            if (target == typeof(string) && value is JsonValue s && s.GetValueKind() == JsonValueKind.String)
            {
                result = s.GetValue<string>();
                return true;
            }

            if (IsNumber(target) && value is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
            {
                return TryNumber(n, target, out result, out error);
            }

            if (target.IsEnum && value is JsonValue e && e.GetValueKind() == JsonValueKind.String)
            {
                // Names of the field's own declared enum only.
                var text = e.GetValue<string>();
                // The exact name test comes first because Enum.Parse also accepts digits such as
                // "1" and comma-separated lists such as "A, B"; both are refused here.
                if (Enum.GetNames(target).Contains(text, StringComparer.Ordinal))
                {
                    result = Enum.Parse(target, text);
                    return true;
                }

                error = $"'{text}' is not one of {string.Join(", ", Enum.GetNames(target))}";
                return false;
            }

            if (target == typeof(Color) && value is JsonValue c && c.GetValueKind() == JsonValueKind.String)
            {
                if (Color.TryParseHtml(c.GetValue<string>(), out var color))
                {
                    result = color;
                    return true;
                }

                error = "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
                return false;
            }

            // A list that does not fit gives no reason of its own. [1, 2] for a Vector3 falls
            // through to "a list cannot be stored in a field of type Vector3".
            if (value is JsonArray numbers && TryVector(numbers, target, out result))
            {
                return true;
            }

            if (value is JsonObject reference)
            {
                return TryReference(reference, target, refs, out result, out error);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            error = ex.Message;
            return false;
        }

        error = $"a {Describe(value)} cannot be stored in a field of type {target.Name}";
        return false;
    }

    /// <summary>
    /// Resolves an object with a single key, such as {"clip": "printer"}: the key is the kind and
    /// its text is the name. The kind must suit the field's type, and the name must be found.
    /// </summary>
    private static bool TryReference(JsonObject reference, Type target, ITemplateReferences refs, out object? result, out string error)
    {
        result = null;
        error = "";
        // With two keys there would be no telling which one to follow, and an empty object has no
        // first entry to read below.
        if (reference.Count != 1)
        {
            error = "a reference names exactly one of node, texture, material or clip";
            return false;
        }

        var (kind, nameNode) = reference.First();
        if (nameNode is not JsonValue nameValue || nameValue.GetValueKind() != JsonValueKind.String)
        {
            error = $"the {kind} reference needs a name";
            return false;
        }

        string name = nameValue.GetValue<string>();
        switch (kind)
        {
            // The type test is part of the case label, so a known kind on an unsuitable field,
            // such as node on a Texture2D, reaches the default branch and its type message.
            case SceneTemplateFormat.NodeReference when target == typeof(GameObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target):
            {
                var node = refs.FindNode(name);
                if (node is null)
                {
                    error = $"no object named '{name}'";
                    return false;
                }

                if (target == typeof(GameObject))
                {
                    result = node;
                }
                else if (target == typeof(Transform))
                {
                    result = node.Transform;
                }
                else
                {
                    // IsInstanceOfType also accepts derived classes, so a field declared with a
                    // base type gets the first component on the object that fits it.
                    result = node.Components.FirstOrDefault(target.IsInstanceOfType);
                    if (result is null)
                    {
                        error = $"object '{name}' has no {target.Name}";
                        return false;
                    }
                }

                return true;
            }

            case SceneTemplateFormat.TextureReference when target == typeof(Texture2D):
                result = refs.FindTexture(name);
                error = result is null ? $"no texture named '{name}'" : "";
                return result is not null;
            case SceneTemplateFormat.MaterialReference when target == typeof(Material):
                result = refs.FindMaterial(name);
                error = result is null ? $"no material named '{name}'" : "";
                return result is not null;
            case SceneTemplateFormat.ClipReference when target == typeof(AudioClip):
                result = refs.FindClip(name);
                error = result is null ? $"no clip named '{name}'" : "";
                return result is not null;
            default:
                error = $"a {kind} reference cannot be stored in a field of type {target.Name}";
                return false;
        }
    }

    /// <summary>
    /// Reads the list as floats, then chooses the type by target and length together. The length
    /// must match exactly, except that Color takes three or four numbers.
    /// </summary>
    private static bool TryVector(JsonArray numbers, Type target, out object? result)
    {
        result = null;
        var values = new float[numbers.Count];
        for (int i = 0; i < numbers.Count; i++)
        {
            if (numbers[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            {
                return false;
            }

            values[i] = v.GetValue<float>();
            // A number beyond the range of float, such as 1e39, can read as infinity; one such
            // component rejects the whole vector.
            if (!float.IsFinite(values[i]))
            {
                return false;
            }
        }

        // Components are taken in written order without mirroring. For a Color, [1, 0, 0] gets
        // alpha 1, while [1, 0, 0, 0.5] keeps its own.
        result = (target, values.Length) switch
        {
            _ when target == typeof(Vector2) && values.Length == 2 => new Vector2(values[0], values[1]),
            _ when target == typeof(Vector3) && values.Length == 3 => new Vector3(values[0], values[1], values[2]),
            _ when target == typeof(Vector4) && values.Length == 4 => new Vector4(values[0], values[1], values[2], values[3]),
            _ when target == typeof(Quaternion) && values.Length == 4 => new Quaternion(values[0], values[1], values[2], values[3]),
            _ when target == typeof(Color) && values.Length is 3 or 4 => new Color(values[0], values[1], values[2], values.Length == 4 ? values[3] : 1f),
            _ => null,
        };
        return result is not null;
    }

    /// <summary>
    /// Reads the number as a double and boxes it in the exact target type. For an int field 3 and
    /// 3.0 both give 3, and 3.5 is refused. The caller has already checked the target with
    /// IsNumber.
    /// </summary>
    private static bool TryNumber(JsonValue n, Type target, out object? result, out string error)
    {
        result = null;
        error = "";
        double d = n.GetValue<double>();
        if (!double.IsFinite(d))
        {
            error = "the number is not finite";
            return false;
        }

        if (target == typeof(float))
        {
            result = (float)d;
        }
        else if (target == typeof(double))
        {
            // The float and double branches come before the whole-number test, so fractions are
            // refused only for the integer types.
            result = d;
        }
        else if (d != Math.Floor(d))
        {
            error = $"{d} is not a whole number for a field of type {target.Name}";
            return false;
        }
        else if (target == typeof(int) && d is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)d;
        }
        else if (target == typeof(long) && d is >= long.MinValue and <= long.MaxValue)
        {
            result = (long)d;
        }
        else if (target == typeof(short) && d is >= short.MinValue and <= short.MaxValue)
        {
            result = (short)d;
        }
        else if (target == typeof(byte) && d is >= 0 and <= 255)
        {
            // The range test comes before the cast, so 256 for a byte field is reported as out of
            // range rather than wrapped to 0.
            result = (byte)d;
        }
        else
        {
            error = $"{d} is out of range for a field of type {target.Name}";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Must list the same types as the branches of TryNumber. A type added only here would have its
    /// whole numbers reported as out of range.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    /// <summary>
    /// Names the JSON kind in the words used by TryScalar's general refusal.
    /// </summary>
    private static string Describe(JsonNode value) => value switch
    {
        JsonArray => "list",
        JsonObject => "object",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "number",
            JsonValueKind.True or JsonValueKind.False => "true/false value",
            _ => "value",
        },
        _ => "value",
    };
}
