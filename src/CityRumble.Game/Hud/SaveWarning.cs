using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Hud;

/// <summary>
/// Shows the notice while the store's writes fail and tries the write again every few seconds, so progress
/// reaches the disk as soon as it can even when nothing changes (a player standing in a menu).
/// </summary>
public class SaveWarning : Behaviour
{
    /// <summary>Seconds of real time between two tries while writes fail.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>The notice, a child that is shown and hidden; this object itself stays active.</summary>
    public GameObject? notice;

    private float sinceTry;

    public override void Update()
    {
        PreferenceStore store = PlayerPrefs.Current;
        bool failing = store.isSaveFailing;
        if (failing)
        {
            sinceTry += Time.unscaledDeltaTime;
            if (sinceTry >= RetrySeconds)
            {
                sinceTry = 0f;
                store.Save();
                failing = store.isSaveFailing;
            }
        }
        else
        {
            sinceTry = 0f;
        }

        if (notice != null && notice.activeSelf != failing)
        {
            notice.SetActive(failing);
        }
    }
}
