using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>The rate prompt's rate button: opens the store page, records the rating and closes the prompt.</summary>
public class IncentiveRate : Behaviour
{
    public const string RatedKey = "AlreadyRated";
    public const string CounterKey = "coincollected";

    public void Clicked()
    {
        Application.OpenURL(BuildSettings.storePageUrl);
        PlayerPrefs.SetInt(RatedKey, 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt(CounterKey, InAppsData.SaturatingAdd(PlayerPrefs.GetInt(CounterKey, 0), 1000));
        PlayerPrefs.Save();
        gameObject.SetActive(false);
    }
}
