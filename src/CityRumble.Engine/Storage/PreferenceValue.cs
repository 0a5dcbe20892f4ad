using System.Globalization;

namespace CityRumble.Engine.Storage;

/// <summary>One stored preference: its kind and its value.</summary>
/// <remarks>Equality compares floats by their bits, so NaN equals NaN and 0 differs from -0, as on disk.</remarks>
public readonly record struct PreferenceValue
{
    // The int itself, or the float's bits: the value stays small, and floats compare exactly.
    private readonly int number;
    private readonly string? text;

    private PreferenceValue(PreferenceKind kind, int number, string? text)
    {
        Kind = kind;
        this.number = number;
        this.text = text;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The integer, when the kind is Int; else 0.</summary>
    public int IntValue => Kind == PreferenceKind.Int ? number : 0;

    /// <summary>The float, when the kind is Float; else 0.</summary>
    public float FloatValue => Kind == PreferenceKind.Float ? BitConverter.Int32BitsToSingle(number) : 0f;

    /// <summary>The string, when the kind is String; else "".</summary>
    public string StringValue => Kind == PreferenceKind.String ? text! : "";

    /// <summary>The value as an int, float or string object.</summary>
    public object BoxedValue => Kind switch
    {
        PreferenceKind.Float => FloatValue,
        PreferenceKind.String => StringValue,
        _ => IntValue,
    };

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceValue FromFloat(float value) =>
        new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new PreferenceValue(PreferenceKind.String, 0, value);
    }

    public override string ToString() =>
        Kind + " " + Convert.ToString(BoxedValue, CultureInfo.InvariantCulture);
}
