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

    /// <summary>While true every voice holds still and silent.</summary>
    public static bool pause
    {
        get => AudioSystem.For(World.Current).listenerPause;
        set => AudioSystem.For(World.Current).listenerPause = value;
    }

    public override void OnEnable() => AudioSystem.For(World.Current).listeners.Add(this);

    public override void OnDisable() => AudioSystem.For(World.Current).listeners.Remove(this);
}
