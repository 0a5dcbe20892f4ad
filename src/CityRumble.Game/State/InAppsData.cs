using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.Menus;

namespace CityRumble.Game.State;

/// <summary>
/// The one place where a rewarded video that was watched to its end pays: by the pending reward kind
/// <see cref="GlobalConstant.watchVideo"/>, which the offering button set before asking for the video.
/// </summary>
public class InAppsData : Behaviour
{
    public const int CoinsForKind5 = 50;
    public const int AmmoForKind6 = 10;

    private bool kept;

    public override void Start()
    {
        // The scene that holds it may be entered again: the first one kept stays the only one.
        foreach (InAppsData other in FindObjectsOfType<InAppsData>())
        {
            if (!ReferenceEquals(other, this) && other.kept)
            {
                Destroy(gameObject);
                return;
            }
        }

        DontDestroyOnLoad(gameObject);
        kept = true;
    }

    /// <summary>Pays the pending reward; called once for each completed rewarded video, never for one cut short.</summary>
    public static void RewardedAdWatched()
    {
        WatchVideoStore? store = FindObjectOfType<WatchVideoStore>();
        Debug.Log("Reward Received");
        switch (GlobalConstant.watchVideo)
        {
            case 1: store?.Watch1Success(); break;
            case 2: store?.Watch2Success(); break;
            case 3: store?.Watch3Success(); break;
            case 4: store?.Watch4Success(); break;
            case 5: Data.Instance.SetCoins(SaturatingAdd(Data.Instance.GetCoins(), CoinsForKind5)); break;
            case 6: GlobalConstant.ammoCount = SaturatingAdd(GlobalConstant.ammoCount, AmmoForKind6); break;
        }
    }

    /// <summary>A sum that stops at the largest count instead of turning negative.</summary>
    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
