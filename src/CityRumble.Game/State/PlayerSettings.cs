using System.Globalization;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>
/// The player's machine settings, in their own file beside the progress: key bindings, the look speed and
/// invert, the music and effects volumes, the display (full screen, frame limit, HUD scale, the frame-rate
/// overlay). Each change is written at once. The graphics quality and the master volume stay with the
/// progress, where they always were (<see cref="GameSettings"/>).
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "settings.json";
    public const string BindPrefix = "Bind.";

    /// <summary>An action's pad input; a file from before the pad could be rebound has none, and the defaults hold.</summary>
    public const string PadPrefix = "Pad.";
    public const string SensitivityKey = "LookSensitivity";
    public const string InvertYKey = "InvertY";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string FrameLimitKey = "FrameLimit";
    public const string HudScaleKey = "HudScale";
    public const string OverlayKey = "FpsOverlay";

    /// <summary>The frame limits offered, in the order the button steps through them: vertical sync, then caps, then none.</summary>
    public static readonly int[] FrameLimits = [VSync, 30, 60, 120, Unlimited];

    public const int VSync = -1;
    public const int Unlimited = 0;
    public const int DefaultFrameLimit = 60;

    public static readonly float[] HudScales = [0.75f, 0.9f, 1f, 1.1f, 1.25f];

    /// <summary>Sliders keep their values to the hundredth, so a drag writes the file a few times, not every frame.</summary>
    public const float Step = 0.01f;

    private static PreferenceStore store = PreferenceStore.InMemory();

    public static float lookSensitivity => Actions.lookSensitivity;

    public static bool invertY => Actions.invertY;

    public static float musicVolume { get; private set; } = 1f;

    public static float effectsVolume { get; private set; } = 1f;

    public static bool fullscreen { get; private set; }

    /// <summary><see cref="VSync"/>, <see cref="Unlimited"/> or frames a second.</summary>
    public static int frameLimit { get; private set; } = DefaultFrameLimit;

    public static float hudScale { get; private set; } = 1f;

    public static bool fpsOverlay { get; private set; }

    /// <summary>The file the settings live in (null in memory).</summary>
    public static string? filePath => store.FilePath;

    /// <summary>
    /// Takes the settings from <paramref name="settings"/> (the host opened it) and puts them in force.
    /// <paramref name="fileExisted"/> tells a first run from a file already there.
    /// </summary>
    public static void Use(PreferenceStore settings, bool fileExisted = false)
    {
        store = settings;
        Load();
        // The file's name, not its path: a run's log does not change with the folder it was given.
        if (settings.FilePath is null)
        {
            return;
        }

        // The store says what happened at open: only a file that failed to parse is "could not be read"; a
        // file that holds no entries is a player's settings all at their defaults.
        if (settings.damagedAtOpen && !settings.restoredAtOpen)
        {
            Debug.LogWarning("Settings: " + FileName + " could not be read; every setting is back to its default.");
        }
        else if (settings.restoredAtOpen)
        {
            Debug.Log("Settings: " + FileName + " restored from its last good copy.");
        }
        else if (!fileExisted)
        {
            Debug.Log("Settings: no " + FileName + " in the data folder yet; the defaults hold until a setting is changed.");
        }
        else
        {
            Debug.Log("Settings: read from " + FileName + ".");
        }
    }

    /// <summary>Reads every setting from the store; a value out of range or a binding that names no key falls back to its default, said in the log.</summary>
    public static void Load()
    {
        var map = new ActionMap();
        foreach (ActionDefinition d in ActionMap.Definitions)
        {
            string key = BindPrefix + d.action;
            if (store.HasKey(key) && !map.Load(d.action, store.GetString(key)))
            {
                Debug.LogWarning("Settings: the keys \"" + store.GetString(key) + "\" of " + d.action + " are not keys the game knows; its defaults hold.");
            }

            string padKey = PadPrefix + d.action;
            if (store.HasKey(padKey) && !map.LoadPad(d.action, store.GetString(padKey)))
            {
                Debug.LogWarning("Settings: the pad input \"" + store.GetString(padKey) + "\" of " + d.action + " is not one the pad has; its default holds.");
            }
        }

        Actions.map = map;
        Actions.lookSensitivity = Float(SensitivityKey, 1f, Actions.MinSensitivity, Actions.MaxSensitivity);
        Actions.invertY = store.GetInt(InvertYKey, 0) != 0;
        musicVolume = Float(MusicKey, 1f, 0f, 1f);
        effectsVolume = Float(EffectsKey, 1f, 0f, 1f);
        fullscreen = store.GetInt(FullscreenKey, 0) != 0;
        int limit = store.GetInt(FrameLimitKey, DefaultFrameLimit);
        frameLimit = Array.IndexOf(FrameLimits, limit) >= 0 ? limit : Warn(FrameLimitKey, limit, DefaultFrameLimit);
        hudScale = Float(HudScaleKey, 1f, HudScales[0], HudScales[^1]);
        fpsOverlay = store.GetInt(OverlayKey, 0) != 0;
        ApplyAudio();
    }

    /// <summary>The split volumes into the current world's mixer (each scene's first moment, and at each change).</summary>
    public static void ApplyAudio()
    {
        AudioListener.musicVolume = musicVolume;
        AudioListener.effectsVolume = effectsVolume;
    }

    /// <summary>Binds a key and keeps the action's keys, and those of the action that lost it.</summary>
    public static RebindResult? Bind(InputAction action, KeyCode key)
    {
        RebindResult? result = Actions.map.Bind(action, key);
        if (result is { } r)
        {
            SaveBinding(r.action);
            if (r.takenFrom is { } other)
            {
                SaveBinding(other);
                Debug.Log("Settings: " + key + " moved from " + other + " to " + action + ".");
            }
        }

        return result;
    }

    /// <summary>Binds a pad button or stick direction and keeps the action's, and that of the action that lost it.</summary>
    public static PadRebindResult? BindPad(InputAction action, PadBinding pad)
    {
        PadRebindResult? result = Actions.map.BindPad(action, pad);
        if (result is { } r)
        {
            SavePad(r.action);
            if (r.takenFrom is { } other)
            {
                SavePad(other);
                Debug.Log("Settings: pad " + pad.label + " moved from " + other + " to " + action + ".");
            }
        }

        return result;
    }

    /// <summary>Every key and pad input back to its default (the other settings stay).</summary>
    public static void ResetBindings()
    {
        Actions.map.ResetDefaults();
        foreach (ActionDefinition d in ActionMap.Definitions)
        {
            store.DeleteKey(BindPrefix + d.action);
            store.DeleteKey(PadPrefix + d.action);
        }
    }

    public static void SetLookSensitivity(float value)
    {
        Actions.lookSensitivity = Round(value);
        SetFloat(SensitivityKey, Actions.lookSensitivity);
    }

    public static void SetInvertY(bool on)
    {
        Actions.invertY = on;
        SetInt(InvertYKey, on ? 1 : 0);
    }

    public static void SetMusicVolume(float value)
    {
        musicVolume = Math.Clamp(Round(value), 0f, 1f);
        SetFloat(MusicKey, musicVolume);
        ApplyAudio();
    }

    public static void SetEffectsVolume(float value)
    {
        effectsVolume = Math.Clamp(Round(value), 0f, 1f);
        SetFloat(EffectsKey, effectsVolume);
        ApplyAudio();
    }

    public static void SetFullscreen(bool on)
    {
        fullscreen = on;
        SetInt(FullscreenKey, on ? 1 : 0);
    }

    public static void SetFrameLimit(int limit)
    {
        if (Array.IndexOf(FrameLimits, limit) < 0)
        {
            return;
        }

        frameLimit = limit;
        SetInt(FrameLimitKey, limit);
    }

    /// <summary>The next frame limit in <see cref="FrameLimits"/>, round to the first.</summary>
    public static void NextFrameLimit() => SetFrameLimit(FrameLimits[(Array.IndexOf(FrameLimits, frameLimit) + 1) % FrameLimits.Length]);

    public static void SetHudScale(float scale)
    {
        hudScale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, HudScales[0], HudScales[^1]);
        SetFloat(HudScaleKey, hudScale);
    }

    /// <summary>The next HUD scale in <see cref="HudScales"/>, round to the first.</summary>
    public static void NextHudScale()
    {
        int i = Array.FindIndex(HudScales, s => MathF.Abs(s - hudScale) < 0.001f);
        SetHudScale(HudScales[(i + 1) % HudScales.Length]);
    }

    public static void SetFpsOverlay(bool on)
    {
        fpsOverlay = on;
        SetInt(OverlayKey, on ? 1 : 0);
    }

    /// <summary>The display's own keys, read before each frame: F3 the frame-rate overlay, F11 or Alt+Enter full screen.</summary>
    public static void Hotkeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.F3))
        {
            SetFpsOverlay(!fpsOverlay);
        }

        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || (alt && (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KpEnter))))
        {
            SetFullscreen(!fullscreen);
        }
    }

    /// <summary>The frame limit as the settings show it.</summary>
    public static string FrameLimitLabel(int limit) => limit switch
    {
        VSync => "VSYNC",
        Unlimited => "UNLIMITED",
        _ => limit.ToString(CultureInfo.InvariantCulture) + " FPS",
    };

    private static void SaveBinding(InputAction action)
    {
        string key = BindPrefix + action;
        if (Actions.map.IsDefault(action))
        {
            store.DeleteKey(key);
        }
        else
        {
            store.SetString(key, Actions.map.Save(action));
        }
    }

    private static void SavePad(InputAction action)
    {
        string key = PadPrefix + action;
        if (Actions.map.IsPadDefault(action))
        {
            store.DeleteKey(key);
        }
        else
        {
            store.SetString(key, Actions.map.SavePad(action));
        }
    }

    private static float Round(float value) => float.IsFinite(value) ? MathF.Round(value / Step) * Step : 1f;

    private static void SetFloat(string key, float value)
    {
        if (!store.HasKey(key) || MathF.Abs(store.GetFloat(key, value) - value) > Step / 2f)
        {
            store.SetFloat(key, value);
        }
    }

    private static void SetInt(string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key, value) != value)
        {
            store.SetInt(key, value);
        }
    }

    private static float Float(string key, float fallback, float min, float max)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }

        float v = store.GetFloat(key, fallback);
        if (!float.IsFinite(v) || v < min || v > max)
        {
            Warn(key, v, fallback);
            return fallback;
        }

        return v;
    }

    private static T Warn<T>(string key, object value, T fallback)
    {
        Debug.LogWarning("Settings: " + key + " " + Convert.ToString(value, CultureInfo.InvariantCulture) + " is out of range; " + Convert.ToString(fallback, CultureInfo.InvariantCulture) + " holds.");
        return fallback;
    }
}
