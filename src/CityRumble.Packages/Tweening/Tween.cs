using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Packages.Tweening;

/// <summary>
/// Starts tweens of a scene object's position, scale or rotation from an option table: "position",
/// "scale", "amount", "islocal", "time", "delay", "easeType", "looptype", "ignoretimescale",
/// "oncomplete" (a method name called on the object's behaviours when the tween ends) and
/// "oncompletetarget". Several tweens on one object add their changes together.
/// </summary>
public static class Tween
{
    /// <summary>Builds an option table from alternating keys and values.</summary>
    public static Dictionary<string, object> Hash(params object[] args)
    {
        var table = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        if (args.Length % 2 != 0)
        {
            Debug.LogError("tween: an option table needs keys and values in pairs; the last key has no value");
        }

        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] is string key)
            {
                table[key] = args[i + 1];
            }
            else
            {
                Debug.LogError($"tween: option key at {i} is not a name");
            }
        }

        return table;
    }

    /// <summary>The object jumps to "position" and moves back to where it stands now.</summary>
    public static TweenState? MoveFrom(GameObject? target, Dictionary<string, object>? options) => Start(TweenKind.MoveFrom, target, options);

    /// <summary>The object moves from where it stands to "position".</summary>
    public static TweenState? MoveTo(GameObject? target, Dictionary<string, object>? options) => Start(TweenKind.MoveTo, target, options);

    /// <summary>The object jumps to "scale" and scales back to its present scale.</summary>
    public static TweenState? ScaleFrom(GameObject? target, Dictionary<string, object>? options) => Start(TweenKind.ScaleFrom, target, options);

    /// <summary>The object scales to "scale".</summary>
    public static TweenState? ScaleTo(GameObject? target, Dictionary<string, object>? options) => Start(TweenKind.ScaleTo, target, options);

    /// <summary>The object turns by "amount", in whole turns per axis (1 = 360 degrees).</summary>
    public static TweenState? RotateBy(GameObject? target, Dictionary<string, object>? options) => Start(TweenKind.RotateBy, target, options);

    /// <summary>Stops every tween of the object where it stands.</summary>
    public static void Stop(GameObject? target) => target?.GetComponent<TweenRunner>()?.StopAll();

    /// <summary>Tweens running on the object.</summary>
    public static int Count(GameObject? target) => target?.GetComponent<TweenRunner>()?.count ?? 0;

    private static TweenState? Start(TweenKind kind, GameObject? target, Dictionary<string, object>? options)
    {
        if (target is null || target.isDestroyed)
        {
            Debug.LogWarning($"tween {kind}: no object to tween");
            return null;
        }

        TweenOptions o = TweenOptions.Parse(options);
        Transform t = target.transform;
        Vector3 current = kind is TweenKind.ScaleFrom or TweenKind.ScaleTo ? t.localScale : o.isLocal ? t.localPosition : t.position;
        Vector3 from;
        Vector3 to;
        switch (kind)
        {
            case TweenKind.MoveFrom:
            case TweenKind.MoveTo:
                if (o.position is not { } p)
                {
                    Debug.LogWarning($"tween {kind} on '{target.name}': no \"position\" given");
                    return null;
                }

                (from, to) = kind == TweenKind.MoveFrom ? (p, current) : (current, p);
                break;
            case TweenKind.ScaleFrom:
            case TweenKind.ScaleTo:
                if (o.scale is not { } s)
                {
                    Debug.LogWarning($"tween {kind} on '{target.name}': no \"scale\" given");
                    return null;
                }

                (from, to) = kind == TweenKind.ScaleFrom ? (s, current) : (current, s);
                break;
            default:
                from = Vector3.Zero;
                to = o.amount * 360f;
                break;
        }

        TweenRunner runner = target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();
        var state = new TweenState(kind, o, from, to);
        runner.Add(state);
        return state;
    }
}
