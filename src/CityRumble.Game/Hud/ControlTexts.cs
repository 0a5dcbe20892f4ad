using System.Text;
using CityRumble.Engine.Input;

namespace CityRumble.Game.Hud;

/// <summary>
/// Texts that name the player's keys, written once with the actions in braces and filled from the bindings in
/// force: "{Jump}" the action's first key ("Space"), "{Sprint:long}" its full name ("Left Shift"), "{Pause:all}"
/// every key ("Esc or P"), "{walk}" the four move keys ("W A S D or the arrows"). With the default keys each
/// text reads exactly as the game always had it.
/// </summary>
public static class ControlTexts
{
    public const string NoKey = "(no key)";

    public const string Welcome = "Walk with {MoveForward} {MoveLeft} {MoveBack} {MoveRight}, sprint with {Sprint}, punch with {Punch} and kick with {Kick}.";
    public const string Help = "Walk: {walk}\nSprint: hold {Sprint} (it costs stamina)\nJump: {Jump}\nPunch: {Punch}    Kick: {Kick}\nPause: {Pause:all}    Map: {Map}";
    public const string PauseHint = "{Pause:all} to resume";
    public const string MapHint = "drag to move  -  wheel to zoom  -  {Map} to close";
    public const string SleepUntilMidnight = "Press {Sleep} to sleep until midnight";
    public const string SleepUntilMorning = "Press {Sleep} to sleep until morning";

    private static readonly Dictionary<string, (long version, string text)> Cache = new(StringComparer.Ordinal);

    /// <summary>The text filled from the bindings in force; built again only after they change.</summary>
    public static string Current(string template)
    {
        long version = Actions.bindingsVersion;
        if (Cache.TryGetValue(template, out (long version, string text) hit) && hit.version == version)
        {
            return hit.text;
        }

        string text = Fill(template, Actions.map);
        Cache[template] = (version, text);
        return text;
    }

    /// <summary>The text filled from <paramref name="map"/>; a brace that names no action is left as written.</summary>
    public static string Fill(string template, ActionMap map)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }

            sb.Append(template, i, open - i);
            string token = template.Substring(open + 1, close - open - 1);
            sb.Append(Token(token, map) ?? template.Substring(open, close - open + 1));
            i = close + 1;
        }

        return sb.ToString();
    }

    /// <summary>A key as a short text names it: "Esc", "Shift", "Ctrl", "Alt", digits as digits, else its full name.</summary>
    public static string ShortName(KeyCode key) => key switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        _ => LongName(key),
    };

    /// <summary>A key's full name: its name with its words apart ("Left Shift", "Page Up"), digits as digits, "Keypad 4".</summary>
    public static string LongName(KeyCode key)
    {
        if (key is >= KeyCode.Zero and <= KeyCode.Nine)
        {
            return ((char)('0' + (key - KeyCode.Zero))).ToString();
        }

        if (key is >= KeyCode.Kp0 and <= KeyCode.Kp9)
        {
            return "Keypad " + (char)('0' + (key - KeyCode.Kp0));
        }

        string name = key.ToString();
        if (name.StartsWith("Kp", StringComparison.Ordinal))
        {
            name = "Keypad" + name[2..];
        }

        var sb = new StringBuilder(name.Length + 4);
        for (int c = 0; c < name.Length; c++)
        {
            if (c > 0 && char.IsUpper(name[c]) && !char.IsUpper(name[c - 1]))
            {
                sb.Append(' ');
            }

            sb.Append(name[c]);
        }

        return sb.ToString();
    }

    private static string? Token(string token, ActionMap map)
    {
        if (token == "walk")
        {
            return Walk(map);
        }

        int colon = token.IndexOf(':');
        string name = colon < 0 ? token : token[..colon];
        string form = colon < 0 ? string.Empty : token[(colon + 1)..];
        if (!Enum.TryParse(name, ignoreCase: false, out InputAction action) || !Enum.IsDefined(action) || char.IsDigit(name[0]))
        {
            return null;
        }

        IReadOnlyList<KeyCode> keys = map.Keys(action);
        if (keys.Count == 0)
        {
            return NoKey;
        }

        return form switch
        {
            "" => ShortName(keys[0]),
            "long" => LongName(keys[0]),
            "all" => string.Join(" or ", keys.Select(ShortName)),
            _ => null,
        };
    }

    // "W A S D", then "or the arrows" when each also has its arrow, else the second keys when all four have one.
    private static string Walk(ActionMap map)
    {
        (InputAction action, KeyCode arrow)[] moves =
        [
            (InputAction.MoveForward, KeyCode.Up), (InputAction.MoveLeft, KeyCode.Left),
            (InputAction.MoveBack, KeyCode.Down), (InputAction.MoveRight, KeyCode.Right),
        ];
        string first = string.Join(" ", moves.Select(m => map.Keys(m.action) is { Count: > 0 } k ? ShortName(k[0]) : NoKey));
        if (moves.All(m => map.Keys(m.action).Skip(1).Contains(m.arrow)))
        {
            return first + " or the arrows";
        }

        return moves.All(m => map.Keys(m.action).Count > 1)
            ? first + " or " + string.Join(" ", moves.Select(m => ShortName(map.Keys(m.action)[1])))
            : first;
    }
}
