using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>
/// The player's own settings, kept between runs: the graphics quality chosen in the menu and the master
/// volume. A quality the player chose holds over the memory rule and the frame-rate step-down; one given on
/// the command line holds over both.
/// </summary>
public static class GameSettings
{
    public const string QualityKey = "QualityLevel";
    public const string VolumeKey = "MasterVolume";

    /// <summary>The volume is kept to the hundredth, so a drag of the slider writes the store a few times, not every frame.</summary>
    public const float VolumeStep = 0.01f;

    public static bool hasQuality => PlayerPrefs.HasKey(QualityKey);

    /// <summary>The stored quality, 0 to 2, or null when the player never chose one.</summary>
    public static int? quality => hasQuality ? Math.Clamp(PlayerPrefs.GetInt(QualityKey, 2), 0, QualitySettings.names.Length - 1) : null;

    /// <summary>The stored master volume, 0 to 1 (1 when never set or damaged).</summary>
    public static float masterVolume
    {
        get
        {
            float v = PlayerPrefs.GetFloat(VolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    /// <summary>Sets and keeps the quality; the level changes at once.</summary>
    public static void SetQuality(int level)
    {
        int clamped = Math.Clamp(level, 0, QualitySettings.names.Length - 1);
        QualitySettings.SetQualityLevel(clamped, true);
        World.Current.device.adaptiveQuality = false;
        if (quality != clamped)
        {
            PlayerPrefs.SetInt(QualityKey, clamped);
        }
    }

    /// <summary>Sets the volume of all sound at once and keeps it (rounded to <see cref="VolumeStep"/>).</summary>
    public static void SetMasterVolume(float volume)
    {
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        AudioListener.volume = v;
        float kept = MathF.Round(v / VolumeStep) * VolumeStep;
        if (MathF.Abs(masterVolume - kept) > VolumeStep / 2f)
        {
            PlayerPrefs.SetFloat(VolumeKey, kept);
        }
    }

    /// <summary>Puts the stored settings in force (a scene's first moment): the volume always, the quality when one was chosen.</summary>
    public static void Apply()
    {
        AudioListener.volume = masterVolume;
        PlayerSettings.ApplyAudio();
        if (quality is int level)
        {
            QualitySettings.SetQualityLevel(level, true);
            World.Current.device.adaptiveQuality = false;
        }
    }
}
