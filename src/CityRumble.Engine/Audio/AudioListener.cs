using CityRumble.Engine.Core;

namespace CityRumble.Engine.Audio;

/// <summary>The ears of the scene (usually on the camera); the global volume and pause of all sound.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => AudioSystem.For(World.Current).listenerVolume;
        set => AudioSystem.For(World.Current).listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The volume of music sources under the master volume, 0 to 1.</summary>
    public static float musicVolume
    {
        get => AudioSystem.For(World.Current).musicVolume;
        set => AudioSystem.For(World.Current).musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The volume of every other source under the master volume, 0 to 1.</summary>
    public static float effectsVolume
    {
        get => AudioSystem.For(World.Current).effectsVolume;
        set => AudioSystem.For(World.Current).effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>While true every voice holds still and silent.</summary>
    public static bool pause
    {
        get => AudioSystem.For(World.Current).listenerPause;
        set => AudioSystem.For(World.Current).listenerPause = value;
    }

    public override void OnEnable() => AudioSystem.For(World.Current).listeners.Add(this);

    public override void OnDisable() => AudioSystem.For(World.Current).listeners.Remove(this);
}
