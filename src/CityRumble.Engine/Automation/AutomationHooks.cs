using System.Reflection;
using System.Text.Json;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Automation;

/// <summary>
/// What the game tells the automation about itself: its game-wide record (for "set" lines and the dump's
/// "global") and extra per-object dump fields (such as hit points).
/// </summary>
public sealed class AutomationHooks
{
    /// <summary>The largest size a "set" line may give a number field.</summary>
    public const double MaxFloatValue = 1e9;

    /// <summary>A static class whose public static fields form the game-wide record.</summary>
    public Type? globalRecord { get; set; }

    /// <summary>Adds fields to an object's dump entry (e.g. "hp"); return null when it has none.</summary>
    public List<Func<GameObject, (string name, object value)?>> objectFields { get; } = [];

    /// <summary>Scene-wide counts for the dump's "stats" (e.g. the live pedestrians); a null value is left out.</summary>
    public List<(string name, Func<object?> value)> statFields { get; } = [];

    /// <summary>Objects of their own at the top of each dump (e.g. what a bot counted); a null list is left out.</summary>
    public List<(string name, Func<IReadOnlyList<(string name, object? value)>?> fields)> sections { get; } = [];

    public IEnumerable<FieldInfo> GlobalFields() =>
        globalRecord?.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral && !f.IsInitOnly) ?? [];

    /// <summary>Checks a "set" line against the record's fields: the name exists and the value fits its type.</summary>
    public string? CheckField(string field, JsonElement value, out object? converted)
    {
        converted = null;
        FieldInfo? f = GlobalFields().FirstOrDefault(x => x.Name == field);
        if (f is null)
        {
            return $"unknown field \"{field}\" of the game-wide record";
        }

        Type t = f.FieldType;
        if (t == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            converted = value.GetBoolean();
        }
        else if (t == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
        {
            converted = i;
        }
        else if (t == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d))
        {
            // Beyond this a health or a time stops acting like a number (1e300 is Infinity as a float).
            if (Math.Abs(d) > MaxFloatValue)
            {
                return $"field \"{field}\" takes a number from -{MaxFloatValue:0} to {MaxFloatValue:0}, not {value.GetRawText()}";
            }

            converted = (float)d;
        }
        else if (t == typeof(string) && value.ValueKind == JsonValueKind.String)
        {
            converted = value.GetString();
        }
        else
        {
            return $"field \"{field}\" takes a {TypeName(t)}, not {value.GetRawText()}";
        }

        return null;
    }

    public bool SetField(string field, object? value)
    {
        FieldInfo? f = GlobalFields().FirstOrDefault(x => x.Name == field);
        if (f is null)
        {
            return false;
        }

        f.SetValue(null, value);
        return true;
    }

    private static string TypeName(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(int) ? "whole number" : t == typeof(float) ? "number" : t.Name;
}
