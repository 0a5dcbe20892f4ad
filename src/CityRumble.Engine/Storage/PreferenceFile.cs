/*
 * Turns a set of preferences into JSON bytes and back, with no file access of its own. Serialize
 * writes the format number and then one compact object for each key, built by WriteValue. TryParse
 * checks the encoding, parses the JSON and hands the root to TryReadRoot, which passes each entry
 * down through TryReadValue and TryReadMember. A single misfit fails the whole parse with a
 * reason, and PreferenceStore then treats the file as damaged, so reader and writer must change
 * together.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace CityRumble.Engine.Storage;

/// <summary>Reads and writes the text of prefs.json; the layout is described on <see cref="PreferenceStore"/>.</summary>
internal static class PreferenceFile
{
    /// <summary>
    /// Serialize writes this number and TryReadRoot accepts no other, so raising it alone would
    /// make PreferenceStore set existing files aside as damaged.
    /// </summary>
    public const int Format = 1;

    /// <summary>
    /// The member name carries the kind: a float 2 is written as {"float":2}, whose number alone
    /// would look like an int. Renaming one of these makes saved files unreadable.
    /// </summary>
    private const string IntMember = "int";
    private const string FloatMember = "float";
    private const string StringMember = "string";

    // JSON numbers cannot hold these, so they are written as the strings float.ToString gives.
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions IndentedOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // People open this file to look at it: keep accents and symbols readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Values get a writer without indentation, since the indented one would spread each object
    /// over several lines. The encoder is repeated because string values pass through here, while
    /// keys pass through the other.
    /// </summary>
    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var valueBuffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, IndentedOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteStartObject("values");

            // Sorted, and one key a line, so that two saves of the same values are the same bytes.
            foreach (KeyValuePair<string, PreferenceValue> entry in values.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(entry.Key);
                valueBuffer.ResetWrittenCount();
                WriteValue(valueBuffer, entry.Value);
                // Validation is skipped because the bytes come straight from a Utf8JsonWriter that
                // WriteValue has closed, so they are one whole JSON value.
                writer.WriteRawValue(valueBuffer.WrittenSpan, skipInputValidation: true);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        // The writer must be disposed by now: it flushes its last bytes into the buffer on
        // disposal, and the newline has to follow them.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses the file's bytes; on failure says what is wrong, for the log.</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        // On failure this may already hold the entries read before the bad one, so use it only
        // when the result is true.
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

        // A byte-order mark is what some editors add when someone fixes the file by hand.
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        ReadOnlyMemory<byte> text = bytes.AsMemory(start);
        // JsonDocument does not check the bytes inside strings, and GetString would later throw
        // InvalidOperationException on bad ones, which the catch below does not cover.
        if (!Utf8.IsValid(text.Span))
        {
            problem = "it is not UTF-8 text";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException exception)
        {
            problem = "it is not valid JSON (" + exception.Message + ")";
            return false;
        }

        // The document reads from the byte array and is released here; the values outlive it
        // because names and strings are copied out as .NET strings.
        using (document)
        {
            return TryReadRoot(document.RootElement, values, out problem);
        }
    }

    private static void WriteValue(IBufferWriter<byte> output, PreferenceValue value)
    {
        using var writer = new Utf8JsonWriter(output, CompactOptions);
        writer.WriteStartObject();
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                writer.WriteNumber(IntMember, value.IntValue);
                break;
            case PreferenceKind.Float:
                float number = value.FloatValue;
                if (float.IsFinite(number))
                {
                    // The writer uses the shortest text that reads back to the same bits.
                    writer.WriteNumber(FloatMember, number);
                }
                else
                {
                    // NaN is tested first because NaN > 0 is false, which would otherwise write it
                    // as -Infinity.
                    writer.WriteString(FloatMember, float.IsNaN(number) ? NaNText
                        : number > 0 ? PositiveInfinityText : NegativeInfinityText);
                }

                break;
            default:
                writer.WriteString(StringMember, value.StringValue);
                break;
        }

        writer.WriteEndObject();
    }

    // Strict on purpose: anything unexpected sends the whole file aside rather than being dropped at the next write.
    private static bool TryReadRoot(JsonElement root, Dictionary<string, PreferenceValue> values, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "its top level is not an object";
            return false;
        }

        int? format = null;
        JsonElement? body = null;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            // The null tests refuse a second "format" or "values", which falls to the last branch;
            // so does a format of 1.5 or "1". The two may come in either order.
            if (member.NameEquals("format") && format is null && member.Value.ValueKind == JsonValueKind.Number
                && member.Value.TryGetInt32(out int number))
            {
                format = number;
            }
            else if (member.NameEquals("values") && body is null && member.Value.ValueKind == JsonValueKind.Object)
            {
                body = member.Value;
            }
            else
            {
                problem = "its top-level member \"" + member.Name + "\" is unexpected";
                return false;
            }
        }

        if (format != Format)
        {
            problem = format is null ? "it has no format number" : "its format " + format + " is not " + Format;
            return false;
        }

        if (body is null)
        {
            problem = "it has no \"values\" object";
            return false;
        }

        foreach (JsonProperty entry in body.Value.EnumerateObject())
        {
            // JsonDocument keeps repeated names, so without this test Add would throw
            // ArgumentException on the second one.
            if (values.ContainsKey(entry.Name))
            {
                problem = "the key \"" + entry.Name + "\" appears twice";
                return false;
            }

            if (!TryReadValue(entry.Value, out PreferenceValue value))
            {
                problem = "the value of \"" + entry.Name + "\" is not one int, float or string";
                return false;
            }

            values.Add(entry.Name, value);
        }

        problem = "";
        return true;
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        int members = 0;
        foreach (JsonProperty member in element.EnumerateObject())
        {
            members++;
            if (members > 1 || !TryReadMember(member, out value))
            {
                return false;
            }
        }

        // {} leaves the count at 0 and fails; {"int":5} gives 1 and passes; {"int":5,"float":1}
        // has already failed in the loop at its second member.
        return members == 1;
    }

    private static bool TryReadMember(JsonProperty member, out PreferenceValue value)
    {
        value = default;
        JsonElement content = member.Value;
        if (member.NameEquals(IntMember))
        {
            // TryGetInt32 refuses fractions and overflow: 1.5 or 3000000000 drops through to the
            // final return false, and the file is rejected.
            if (content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out int number))
            {
                value = PreferenceValue.FromInt(number);
                return true;
            }
        }
        else if (member.NameEquals(FloatMember))
        {
            if (content.ValueKind == JsonValueKind.Number && content.TryGetSingle(out float number))
            {
                value = PreferenceValue.FromFloat(number);
                return true;
            }

            if (content.ValueKind == JsonValueKind.String)
            {
                // Matching is exact, so "nan" or a quoted "0.5" gives null and the member is
                // refused.
                float? special = content.GetString() switch
                {
                    NaNText => float.NaN,
                    PositiveInfinityText => float.PositiveInfinity,
                    NegativeInfinityText => float.NegativeInfinity,
                    _ => null,
                };
                if (special is float named)
                {
                    value = PreferenceValue.FromFloat(named);
                    return true;
                }
            }
        }
        else if (member.NameEquals(StringMember) && content.ValueKind == JsonValueKind.String)
        {
            value = PreferenceValue.FromString(content.GetString()!);
            return true;
        }

        return false;
    }
}
