using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>Shows the rate prompt on every scene start while the stored "CanshowCustomPopup" reads "YES", exactly.</summary>
public class CheckRating : Behaviour
{
    public const string Key = "CanshowCustomPopup";

    public GameObject? incentiveRating;

    public override void Start()
    {
        string value = PlayerPrefs.GetString(Key, string.Empty);
        Debug.Log("Value : " + value);
        if (string.Equals(value, "YES", StringComparison.Ordinal))
        {
            incentiveRating?.SetActive(true);
        }
    }
}
