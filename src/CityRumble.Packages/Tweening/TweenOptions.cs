/*
 * Turns a loosely typed option table into one settings object, which TweenRunner reads while the
 * tween runs. Parse matches each key without regard to case and passes the value to the converter
 * for its type. A vector, flag or number that cannot be used is logged and replaced by a fallback,
 * so the entries after it are still read.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Packages.Tweening;

/// <summary>An option table read into typed settings; unknown keys and values of the wrong kind are logged and left at their defaults.</summary>
public sealed class TweenOptions
{
    /// <summary>
    /// Null when the key is missing or its value was no vector, so a caller can tell "not given"
    /// from zero.
    /// </summary>
    public Vector3? position;
    public Vector3? scale;
    public Vector3 amount;
    public bool isLocal;
    public float time = 1f;
    public float delay;
    /// <summary>
    /// Holds only while the key is missing: a value that cannot be read gives Linear instead.
    /// </summary>
    public EaseType easeType = EaseType.EaseOutExpo;
    public LoopType loopType = LoopType.None;
    public bool ignoreTimeScale;
    public string? onComplete;
    public GameObject? onCompleteTarget;
    public object? onCompleteParams;

    public static TweenOptions Parse(Dictionary<string, object>? table)
    {
        var o = new TweenOptions();
        if (table is null)
        {
            return o;
        }

        foreach ((string rawKey, object value) in table)
        {
            // Keys that differ only in case land on the same setting, and the one enumerated last
            // wins.
            string key = rawKey.ToLowerInvariant();
            switch (key)
            {
                case "position":
                    o.position = Vec(key, value);
                    break;
                case "scale":
                    o.scale = Vec(key, value);
                    break;
                case "amount":
                    o.amount = Vec(key, value) ?? Vector3.Zero;
                    break;
                case "islocal":
                    o.isLocal = Flag(key, value);
                    break;
                case "time":
                    o.time = Number(key, value, 1f);
                    break;
                case "delay":
                    o.delay = Number(key, value, 0f);
                    break;
                case "easetype":
                    o.easeType = Ease(value);
                    break;
                case "looptype":
                    o.loopType = Loop(value);
                    break;
                case "ignoretimescale":
                    o.ignoreTimeScale = Flag(key, value);
                    break;
                case "oncomplete":
                    // A value that is not a string becomes null without a warning, and TweenRunner
                    // then makes no completion call.
                    o.onComplete = value as string;
                    break;
                case "oncompletetarget":
                    // A component stands for the object it sits on. Anything else gives null,
                    // which TweenRunner takes as its own object.
                    o.onCompleteTarget = value as GameObject ?? (value as Component)?.gameObject;
                    break;
                case "oncompleteparams":
                    o.onCompleteParams = value;
                    break;
                default:
                    Debug.LogWarning($"tween: unknown option '{rawKey}' ignored");
                    break;
            }
        }

        return o;
    }

    private static Vector3? Vec(string key, object value)
    {
        switch (value)
        {
            case Vector3 v:
                return v;
            case Vector2 v2:
                return new Vector3(v2, 0f);
            case Transform t:
                // The transform is read once, here, so the tween does not follow it if it moves
                // later.
                return t.localPosition;
            default:
                Debug.LogWarning($"tween: option '{key}' wants a vector, got {value?.GetType().Name ?? "nothing"}");
                return null;
        }
    }

    private static bool Flag(string key, object value)
    {
        if (value is bool b)
        {
            return b;
        }

        Debug.LogWarning($"tween: option '{key}' wants true or false, got '{value}'");
        return false;
    }

    private static float Number(string key, object value, float fallback)
    {
        try
        {
            // Numeric strings pass too, and the invariant culture makes "1.5" mean one and a half
            // on every system. A null converts to 0 without throwing.
            float f = Convert.ToSingle(value, CultureInfo.InvariantCulture);
            // Negative, infinite and NaN results fall through to the warning. Zero is allowed: as
            // a time, it completes a pass in one step.
            if (float.IsFinite(f) && f >= 0f)
            {
                return f;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            // reported below
        }

        Debug.LogWarning($"tween: option '{key}' wants a number of seconds (0 or more), got '{value}'");
        return fallback;
    }

    private static EaseType Ease(object value)
    {
        if (value is string s && Enum.TryParse(s, true, out EaseType named))
        {
            return named;
        }

        if (value is EaseType e)
        {
            return e;
        }

        // A boxed integer does not match the enum pattern above, so it is converted here. Numbers
        // outside 0 to EaseInOutElastic drop to the warning, so an ease with a higher value needs
        // this bound raised.
        if (value is int or long or short or byte)
        {
            int i = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            if (i >= 0 && i <= (int)EaseType.EaseInOutElastic)
            {
                return (EaseType)i;
            }
        }

        Debug.LogWarning($"tween: unknown ease type '{value}', linear used");
        return EaseType.Linear;
    }

    private static LoopType Loop(object value)
    {
        if (value is string s && Enum.TryParse(s, true, out LoopType named))
        {
            return named;
        }

        if (value is LoopType l)
        {
            return l;
        }

        if (value is int or long or short or byte)
        {
            int i = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            // For example, 2 is cast to its loop type, while 3 or -1 is logged and gives None.
            if (i is >= 0 and <= 2)
            {
                return (LoopType)i;
            }
        }

        Debug.LogWarning($"tween: unknown loop type '{value}', none used");
        return LoopType.None;
    }
}
