/*
 * Turns the text of a script into a list of checked actions in time order; it carries out none of
 * them. TryParse hands each non-blank line to TryParseLine, which checks "at", finds the single
 * action word, refuses fields that do not belong to it and then checks the values, with TryGamepad
 * doing this for pad lines. The first bad line ends the reading with an error. TryReadRecording
 * uses the same line parser on the first non-blank line only. The class keeps no state between
 * calls: results and messages come back through out parameters.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Automation;

/// <summary>
/// Reads a script of JSON Lines: each line an object with "at" (seconds of unscaled time since the start)
/// and one action. Unknown actions, unknown fields and bad values are errors naming the line.
/// </summary>
public static class AutomationScript
{
    /// <summary>How far from the origin a script may put an object, in metres: far beyond the city, short of overflow.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>The longest pointer movement a line may give in one frame, pixels.</summary>
    public const float MaxPointerMove = 100_000f;

    /// <summary>The most wheel steps a line may give in one frame.</summary>
    public const float MaxScroll = 1_000f;

    /// <summary>The most characters a text line may type in one frame.</summary>
    public const int MaxTypedText = 1_000;

    /// <summary>
    /// The spelling here is what a script must use, case included, and the order is the one error
    /// messages list. A new name also needs its extra fields in the "allowed" switch and its own
    /// case in TryParseLine, or it is handled as "quit".
    /// </summary>
    private static readonly string[] ActionNames = ["key", "axis", "pointer", "button", "touch", "click", "pref", "set", "move", "dump", "quit", "gamepad", "mouseDelta", "scroll", "text", "focus", "recording"];

    /// <summary>Checks a "set" line: the field exists and the value fits it; returns null or what is wrong.</summary>
    public delegate string? FieldCheck(string field, JsonElement value, out object? converted);

    /// <summary>
    /// On false, the list holds only the actions read before the bad line, not yet sorted, so use
    /// it only on true. Empty text gives true and an empty list. With a null checkField, "set"
    /// lines pass unchecked and their value stays null.
    /// </summary>
    public static bool TryParse(string text, FieldCheck? checkField, out List<ScriptAction> actions, out string error)
    {
        actions = [];
        error = string.Empty;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also takes off the '\r' left by Windows line ends. Blank lines are skipped but
            // still counted, so the number in a message matches what an editor shows.
            string line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (!TryParseLine(line, i + 1, checkField, out ScriptAction? action, out string why))
            {
                error = $"script line {i + 1}: {why}";
                return false;
            }

            action!.source = line;
            // The test counts actions, not lines, so blank lines may come before the recording
            // line. It also refuses a second recording line.
            if (action.kind == ScriptActionKind.Recording && actions.Count > 0)
            {
                error = $"script line {i + 1}: a recording line must be the first line of the script";
                return false;
            }

            actions.Add(action!);
        }

        // Stable: lines due at the same moment keep their order.
        actions = [.. actions.OrderBy(a => a.at)];
        return true;
    }

    /// <summary>
    /// Reads one trimmed line. The number counts from 1 and is only stored in the action; TryParse
    /// and TryReadRecording put it in front of the message. On false the action is null and the
    /// error says why.
    /// </summary>
    private static bool TryParseLine(string line, int number, FieldCheck? checkField, out ScriptAction? action, out string error)
    {
        action = null;
        JsonDocument doc;
        try
        {
            // Parse takes exactly one JSON value, so two objects on one line, a trailing comma or
            // a comment all end in the catch below.
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            // Only the text before the first full stop is kept: the rest of the exception's
            // message gives a position inside this one line, which would be confusing next to the
            // script's own line number.
            error = "not a JSON object (" + e.Message.Split('.')[0] + ")";
            return false;
        }

        // Elements of the document cannot be read once it is disposed, so strings, numbers and
        // flags are copied into the action inside this block. A field check must likewise convert
        // its element and not keep it.
        using (doc)
        {
            JsonElement o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // finite test is for literals such as 1e999, which can be read as infinity.
            if (!o.TryGetProperty("at", out JsonElement atEl) || atEl.ValueKind != JsonValueKind.Number ||
                !atEl.TryGetDouble(out double at) || !double.IsFinite(at) || at < 0)
            {
                error = "\"at\" must be a number of seconds, 0 or more";
                return false;
            }

            // Looks for each known action word instead of judging the unknown ones.
            // {"at":1,"key":"W","scroll":[0,1]} finds two and fails; {"at":1,"jump":true} finds
            // none and gets the list of valid actions.
            string[] present = [.. ActionNames.Where(n => o.TryGetProperty(n, out _))];
            if (present.Length != 1)
            {
                error = present.Length == 0
                    ? "no action (one of " + string.Join(", ", ActionNames) + ")"
                    : "more than one action: " + string.Join(", ", present);
                return false;
            }

            string kind = present[0];
            // The extra fields each action may have besides "at" and its own word. Actions not
            // named here take none.
            string[] allowed = kind switch
            {
                "key" => ["down"],
                "axis" => ["value"],
                "button" => ["down"],
                "touch" => ["phase", "pos"],
                "pref" => ["int", "string", "float"],
                "set" => ["value"],
                "move" => ["pos", "name", "yaw"],
                "gamepad" => ["down", "tap", "value"],
                _ => [],
            };
            // Without this a misspelt optional field would be ignored and its default used:
            // {"at":1,"key":"W","donw":false} would press the key instead of releasing it.
            foreach (JsonProperty p in o.EnumerateObject())
            {
                if (p.Name != "at" && p.Name != kind && Array.IndexOf(allowed, p.Name) < 0)
                {
                    error = $"unknown field \"{p.Name}\" for a {kind} action";
                    return false;
                }
            }

            JsonElement v = o.GetProperty(kind);
            switch (kind)
            {
                case "key":
                    {
                        // The kind test has to come first, since GetString throws on a number or
                        // an object. The same order is kept in the cases below.
                        if (v.ValueKind != JsonValueKind.String || !TryKey(v.GetString()!, out KeyCode key))
                        {
                            error = $"unknown key {v.GetRawText()} (raylib key names without KEY_, e.g. \"LeftShift\", \"W\", \"Space\")";
                            return false;
                        }

                        // A key line without "down" is a press; a release needs "down": false.
                        // OptionalBool has already filled in the error when it returns false.
                        if (!OptionalBool(o, "down", true, out bool down, out error))
                        {
                            return false;
                        }

                        // The name is the enum's own spelling, so "KEY_LEFT_SHIFT" and "leftshift"
                        // give equal actions.
                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Key, key = key, down = down, name = key.ToString() };
                        break;
                    }

                case "axis":
                    {
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        {
                            error = "\"axis\" must name an axis";
                            return false;
                        }

                        // Both ends are allowed. TryFloat refuses anything that is not a finite
                        // number, so the two comparisons are enough.
                        if (!o.TryGetProperty("value", out JsonElement val) || !TryFloat(val, out float f) || f < -1 || f > 1)
                        {
                            error = "an axis line needs \"value\" from -1 to 1";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Axis, name = v.GetString()!, number = f };
                        break;
                    }

                case "pointer":
                    {
                        // Two numbers exactly; they go to X and Y of the position and Z stays 0.
                        // Touch positions are read the same way.
                        if (!TryVector(v, 2, out Vector3 pos))
                        {
                            error = "\"pointer\" must be [x, y] in pixels";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Pointer, position = pos };
                        break;
                    }

                case "button":
                    {
                        // TryGetInt32 is false for a fraction such as 1.5, so that gets the same
                        // message as a number out of range.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int b) || b < 0 || b > 2)
                        {
                            error = "\"button\" must be 0, 1 or 2";
                            return false;
                        }

                        if (!OptionalBool(o, "down", true, out bool down, out error))
                        {
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Button, index = b, down = down };
                        break;
                    }

                case "touch":
                    {
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int id) || id < 0 || id > 9)
                        {
                            error = "\"touch\" must be a finger number from 0 to 9";
                            return false;
                        }

                        // The phase has no default: a touch line must give both its phase and its
                        // position, even for a finger that is lifted.
                        if (!o.TryGetProperty("phase", out JsonElement ph) || ph.ValueKind != JsonValueKind.String ||
                            !TryPhase(ph.GetString()!, out TouchPhase phase))
                        {
                            error = "a touch line needs \"phase\": began, moved, stationary or ended";
                            return false;
                        }

                        if (!o.TryGetProperty("pos", out JsonElement posEl) || !TryVector(posEl, 2, out Vector3 pos))
                        {
                            error = "a touch line needs \"pos\": [x, y] in pixels";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Touch, index = id, phase = phase, position = pos };
                        break;
                    }

                case "click":
                // Click and dump differ only in the kind they store; both carry their text in the
                // action's name.
                case "dump":
                    {
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        {
                            error = $"\"{kind}\" must be a non-empty text";
                            return false;
                        }

                        action = new ScriptAction
                        {
                            line = number,
                            at = at,
                            kind = kind == "click" ? ScriptActionKind.Click : ScriptActionKind.Dump,
                            name = v.GetString()!,
                        };
                        break;
                    }

                case "pref":
                    {
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        {
                            error = "\"pref\" must name a stored key";
                            return false;
                        }

                        object? value;
                        // The order of these three tests decides only which value is checked
                        // first: a line with more than one of them is refused further down
                        // whatever the values are.
                        if (o.TryGetProperty("int", out JsonElement iv))
                        {
                            if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out int n))
                            {
                                error = "\"int\" must be a 32-bit whole number";
                                return false;
                            }

                            // Boxed as an int; the other branches store a string or a float. The
                            // runtime type of the value is the only record of which field the line
                            // used.
                            value = n;
                        }
                        else if (o.TryGetProperty("string", out JsonElement sv))
                        {
                            if (sv.ValueKind != JsonValueKind.String)
                            {
                                error = "\"string\" must be a text";
                                return false;
                            }

                            value = sv.GetString()!;
                        }
                        else if (o.TryGetProperty("float", out JsonElement fv))
                        {
                            if (!TryFloat(fv, out float f))
                            {
                                error = "\"float\" must be a number";
                                return false;
                            }

                            value = f;
                        }
                        else
                        {
                            error = "a pref line needs \"int\" or \"string\"";
                            return false;
                        }

                        // Counts the properties themselves, so a repeated field is caught as well:
                        // {"int":1,"int":2} counts 2 and fails, though a lookup by name sees only
                        // one of them.
                        if (o.EnumerateObject().Count(p => p.Name is "int" or "string" or "float") > 1)
                        {
                            error = "a pref line takes one value";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Pref, name = v.GetString()!, value = value };
                        break;
                    }

                case "set":
                    {
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        {
                            error = "\"set\" must name a field";
                            return false;
                        }

                        if (!o.TryGetProperty("value", out JsonElement val))
                        {
                            error = "a set line needs \"value\"";
                            return false;
                        }

                        // Set here because a null checkField skips the call and its out argument
                        // with it; why is then null too and the line is accepted with a null
                        // value.
                        object? converted = null;
                        string? why = checkField?.Invoke(v.GetString()!, val, out converted);
                        if (why is not null)
                        {
                            // Passed on as the check worded it; TryParse adds the line number.
                            error = why;
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Set, name = v.GetString()!, value = converted };
                        break;
                    }

                case "move":
                    {
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        {
                            error = "\"move\" must name a tag";
                            return false;
                        }

                        // Three numbers exactly, each held to the limit on its own, ends included.
                        // The length test is inside TryVector, so the comparisons only run on a
                        // position that was read in full.
                        if (!o.TryGetProperty("pos", out JsonElement posEl) || !TryVector(posEl, 3, out Vector3 pos) ||
                            MathF.Abs(pos.X) > MaxCoordinate || MathF.Abs(pos.Y) > MaxCoordinate || MathF.Abs(pos.Z) > MaxCoordinate)
                        {
                            error = $"a move line needs \"pos\": [x, y, z], each from -{MaxCoordinate} to {MaxCoordinate} metres";
                            return false;
                        }

                        // Null means the line gave no name, which differs from an empty one: that
                        // is refused.
                        string? objectName = null;
                        if (o.TryGetProperty("name", out JsonElement nameEl))
                        {
                            if (nameEl.ValueKind != JsonValueKind.String || nameEl.GetString()!.Length == 0)
                            {
                                error = "\"name\" must be the non-empty name of an object";
                                return false;
                            }

                            objectName = nameEl.GetString()!;
                        }

                        // Null means the line gave no heading, so a yaw of 0 stays a real request
                        // to face 0 degrees.
                        float? yaw = null;
                        if (o.TryGetProperty("yaw", out JsonElement yawEl))
                        {
                            // Ten full turns either way; the heading is stored as given and not
                            // wrapped, so 450 stays 450.
                            if (!TryFloat(yawEl, out float y) || MathF.Abs(y) > 3600f)
                            {
                                error = "\"yaw\" must be a heading in degrees, from -3600 to 3600";
                                return false;
                            }

                            yaw = y;
                        }

                        action = new ScriptAction
                        {
                            line = number,
                            at = at,
                            kind = ScriptActionKind.Move,
                            name = v.GetString()!,
                            position = pos,
                            objectName = objectName,
                            yaw = yaw,
                        };
                        break;
                    }

                case "gamepad":
                    {
                        // TryGamepad sets both the action and the error, on success too.
                        if (!TryGamepad(o, v, number, at, out action, out error))
                        {
                            return false;
                        }

                        break;
                    }

                case "mouseDelta":
                case "scroll":
                    {
                        // The two actions share their shape and differ in range: 1000 steps for
                        // the wheel, 100000 pixels for the mouse. The limit holds for each
                        // component, not for the length of the movement.
                        float limit = kind == "scroll" ? MaxScroll : MaxPointerMove;
                        if (!TryVector(v, 2, out Vector3 d) || MathF.Abs(d.X) > limit || MathF.Abs(d.Y) > limit)
                        {
                            error = kind == "scroll"
                                ? $"\"scroll\" must be [x, y] wheel steps, each from -{limit} to {limit}"
                                : $"\"mouseDelta\" must be [dx, dy] in pixels, each from -{limit} to {limit}";
                            return false;
                        }

                        action = new ScriptAction
                        {
                            line = number,
                            at = at,
                            kind = kind == "scroll" ? ScriptActionKind.Scroll : ScriptActionKind.PointerDelta,
                            position = d,
                        };
                        break;
                    }

                case "text":
                    {
                        // Length counts UTF-16 units, so a character outside the basic plane, such
                        // as most emoji, counts as 2 towards the limit.
                        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0 || v.GetString()!.Length > MaxTypedText)
                        {
                            error = $"\"text\" must be the characters typed, 1 to {MaxTypedText} of them";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Text, name = v.GetString()! };
                        break;
                    }

                case "focus":
                    {
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            error = "\"focus\" must be true (the window has the focus) or false";
                            return false;
                        }

                        // The down flag carries the focus: true when the window has it.
                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Focus, down = v.GetBoolean() };
                        break;
                    }

                case "recording":
                    {
                        // EnumerateArray throws on anything but an array, so the kind is tested
                        // first. An empty list passes and means a recording made without options.
                        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                        {
                            error = "\"recording\" must be the list of command-line words the recording was made with";
                            return false;
                        }

                        action = new ScriptAction
                        {
                            line = number,
                            at = at,
                            kind = ScriptActionKind.Recording,
                            options = [.. v.EnumerateArray().Select(e => e.GetString()!)],
                        };
                        break;
                    }

                // Reached by "quit", the one action name without a case of its own. Its value must
                // be true: "quit": false is refused rather than taken as doing nothing.
                default:
                    {
                        if (v.ValueKind != JsonValueKind.True)
                        {
                            error = "\"quit\" must be true";
                            return false;
                        }

                        action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Quit };
                        break;
                    }
            }

            error = string.Empty;
            return true;
        }
    }

    /// <summary>
    /// The command-line words of a recording's first line, or null when the script is not a recording. Only
    /// that line is read, so a run can take its options before the world (and the rest of the check) exists.
    /// </summary>
    public static bool TryReadRecording(string text, out IReadOnlyList<string>? options, out string error)
    {
        // Null options with a true result mean an ordinary script; false is only for a recording
        // line that cannot be read.
        options = null;
        error = string.Empty;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            // A plain text test, so the first line of an ordinary script is not parsed here and
            // any mistake in it is left for TryParse to report.
            if (!line.Contains("\"recording\"", StringComparison.Ordinal))
            {
                return true;
            }

            // No field check is passed: the game's record is not needed to read the options.
            if (!TryParseLine(line, i + 1, null, out ScriptAction? action, out string why))
            {
                error = $"script line {i + 1}: {why}";
                return false;
            }

            // The word can also stand as a value: {"at":0,"click":"recording"} passes the text
            // test but is a click, so the options stay null.
            if (action!.kind == ScriptActionKind.Recording)
            {
                options = action.options;
            }

            return true;
        }

        // Reached when the text has no line but blank ones; that counts as an ordinary script.
        return true;
    }

    /// <summary>Pad names as the enums have them, in any case, with or without underscores.</summary>
    public static bool TryGamepadName<T>(string text, out T value)
        where T : struct, Enum
    {
        string t = text.Trim().Replace("_", string.Empty, StringComparison.Ordinal);
        // Enum.TryParse also takes numbers, so the first character must be a letter: "3" is not a
        // name. IsDefined then refuses a parsed value that is no member, which a comma-separated
        // list can produce.
        if (t.Length > 0 && char.IsAsciiLetter(t[0]) && Enum.TryParse(t, true, out value) && Enum.IsDefined(value))
        {
            return true;
        }

        // The default may be equal to a real button or axis, so only the returned bool tells
        // whether the name was known.
        value = default;
        return false;
    }

    /// <summary>
    /// Three forms are told apart here: true or false plugs the pad in or out, a name with "value"
    /// is an axis, and a name without it is a button. TryParseLine has already refused fields other
    /// than "down", "tap" and "value".
    /// </summary>
    private static bool TryGamepad(JsonElement o, JsonElement v, int number, double at, out ScriptAction? action, out string error)
    {
        action = null;
        bool hasDown = o.TryGetProperty("down", out _);
        bool hasTap = o.TryGetProperty("tap", out JsonElement tapEl);
        bool hasValue = o.TryGetProperty("value", out JsonElement valEl);
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            if (hasDown || hasTap || hasValue)
            {
                error = "a gamepad line of true or false (the pad plugged in or out) takes no other field";
                return false;
            }

            // This form has no button or axis, so the fixed name "connected" marks it and down
            // holds the new state.
            action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Gamepad, name = "connected", down = v.GetBoolean() };
            error = string.Empty;
            return true;
        }

        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Trim().Length == 0)
        {
            error = "\"gamepad\" must name a button or an axis of the pad, or be true or false (plugged in or out)";
            return false;
        }

        string name = v.GetString()!;
        // The presence of "value" alone decides which enum the name is looked up in. An axis name
        // without it is looked up among the buttons, which is why that message mentions "value".
        if (hasValue)
        {
            if (!TryGamepadName(name, out GamepadAxis axis))
            {
                error = $"unknown gamepad axis {v.GetRawText()} (one of {string.Join(", ", Enum.GetNames<GamepadAxis>())})";
                return false;
            }

            if (hasDown || hasTap)
            {
                error = "a gamepad axis line takes \"value\" and no \"down\" or \"tap\"";
                return false;
            }

            // Triggers rest at 0 and go one way, the other axes go both ways: -0.5 is refused for
            // LeftTrigger and accepted for a stick.
            bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
            float low = trigger ? 0f : -1f;
            if (!TryFloat(valEl, out float f) || f < low || f > 1f)
            {
                error = trigger
                    ? $"the gamepad's {axis} takes \"value\" from 0 to 1"
                    : $"the gamepad's {axis} takes \"value\" from -1 to 1";
                return false;
            }

            action = new ScriptAction { line = number, at = at, kind = ScriptActionKind.Gamepad, name = axis.ToString(), padAxis = axis, number = f };
            error = string.Empty;
            return true;
        }

        if (!TryGamepadName(name, out GamepadButton button))
        {
            error = $"unknown gamepad button {v.GetRawText()} (one of {string.Join(", ", Enum.GetNames<GamepadButton>())}; an axis takes \"value\")";
            return false;
        }

        if (hasDown && hasTap)
        {
            error = "a gamepad button line takes \"down\" or \"tap\", not both";
            return false;
        }

        // Leaving "tap" out already means no tap, so false is refused instead of being read as
        // one, since tap is stored below from the field's presence.
        if (hasTap && tapEl.ValueKind != JsonValueKind.True)
        {
            error = "\"tap\" must be true";
            return false;
        }

        // A tap cannot have "down", so it gets the default and is stored with both down and tap
        // true.
        if (!OptionalBool(o, "down", true, out bool down, out error))
        {
            return false;
        }

        action = new ScriptAction
        {
            line = number,
            at = at,
            kind = ScriptActionKind.Gamepad,
            name = button.ToString(),
            padButton = button,
            down = down,
            tap = hasTap,
        };
        return true;
    }

    /// <summary>Raylib key names without the KEY_ prefix, in any case, with or without underscores.</summary>
    public static bool TryKey(string text, out KeyCode key)
    {
        string t = text.Trim();
        if (t.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase))
        {
            // The prefix goes before the underscores do, while it can still be recognised:
            // "KEY_LEFT_SHIFT" becomes "LEFT_SHIFT", then "LEFTSHIFT", which matches LeftShift
            // when case is ignored.
            t = t[4..];
        }

        t = t.Replace("_", string.Empty, StringComparison.Ordinal);
        if (t.Length == 1 && char.IsAsciiDigit(t[0]))
        {
            // Enum.TryParse would take "7" as the numeric value 7 and not as the digit key.
            // Counting from Zero gives Zero + 7, which relies on the ten digit keys having
            // consecutive values.
            key = KeyCode.Zero + (t[0] - '0');
            return true;
        }

        // Longer numbers such as "65" are refused by their first character. Null is refused by
        // name because it is what a failed lookup returns.
        if (t.Length > 0 && !char.IsAsciiDigit(t[0]) && Enum.TryParse(t, true, out key) && Enum.IsDefined(key) && key != KeyCode.Null)
        {
            return true;
        }

        key = KeyCode.Null;
        return false;
    }

    /// <summary>
    /// Ignores case by lowering the text first. Began on the failing path only fills the out
    /// parameter.
    /// </summary>
    private static bool TryPhase(string text, out TouchPhase phase)
    {
        switch (text.ToLowerInvariant())
        {
            case "began": phase = TouchPhase.Began; return true;
            case "moved": phase = TouchPhase.Moved; return true;
            case "stationary": phase = TouchPhase.Stationary; return true;
            case "ended": phase = TouchPhase.Ended; return true;
            case "canceled": phase = TouchPhase.Canceled; return true;
            default: phase = TouchPhase.Began; return false;
        }
    }

    /// <summary>
    /// True with the fallback when the field is absent, false only when it is present with another
    /// type. A JSON null counts as present and is an error.
    /// </summary>
    private static bool OptionalBool(JsonElement o, string name, bool fallback, out bool value, out string error)
    {
        error = string.Empty;
        value = fallback;
        if (!o.TryGetProperty(name, out JsonElement el))
        {
            return true;
        }

        if (el.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = el.GetBoolean();
            return true;
        }

        error = $"\"{name}\" must be true or false";
        return false;
    }

    private static bool TryFloat(JsonElement el, out float value)
    {
        value = 0;
        // Read as a double and compared before the cast, because a value such as 1e39 is finite as
        // a double but becomes infinity as a float.
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            return false;
        }

        value = (float)d;
        return true;
    }

    /// <summary>
    /// The array must have exactly n numbers. n may be at most 3, the size of the buffer below;
    /// components past n stay 0. On false the vector is zero, even if some numbers were read.
    /// </summary>
    private static bool TryVector(JsonElement el, int n, out Vector3 v)
    {
        v = Vector3.Zero;
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != n)
        {
            return false;
        }

        float[] c = new float[3];
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            if (!TryFloat(item, out c[i++]))
            {
                return false;
            }
        }

        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    /// <summary>
    /// "R" gives text that reads back as the same float, and the invariant culture keeps the point:
    /// 0.5 is not written as "0,5", which would break a JSON line.
    /// </summary>
    internal static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
