using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.State;

/// <summary>Picks the graphics quality from the machine's memory on its first frame, unless the player chose one, and applies the stored volume.</summary>
public class SystemMemoryManager : Behaviour
{
    public override void Start()
    {
        // A quality the player chose in the settings holds over the memory rule.
        if (GameSettings.quality is null)
        {
            QualitySettings.SetQualityLevel(LevelFor(SystemInfo.systemMemorySize), true);
        }

        GameSettings.Apply();
    }

    /// <summary>1500 MB or less: 0; up to 2048 MB: 1; more: 2.</summary>
    public static int LevelFor(int memoryMb) => memoryMb <= 1500 ? 0 : memoryMb <= 2048 ? 1 : 2;
}
