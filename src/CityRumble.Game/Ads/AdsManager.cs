using System.Collections;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Packages.AppServices;

namespace CityRumble.Game.Ads;

/// <summary>
/// Runs the app services' dependency check once when it is made and announces success through
/// <see cref="onFirebaseInitialized"/>; a failure is logged and not retried.
/// </summary>
public class AdsManager : Behaviour
{
    public UIEvent onFirebaseInitialized = new();

    /// <summary>How the check ended; null while it runs.</summary>
    [NonSerializedField]
    public DependencyStatus? status;

    public override void Awake() => StartCoroutine(CheckDependencies());

    private IEnumerator CheckDependencies()
    {
        Task<DependencyStatus> check = AppServicesApp.CheckAndFixDependenciesAsync();
        yield return new WaitUntil(() => check.IsCompleted);
        DependencyStatus result = check.Result;
        status = result;
        if (result == DependencyStatus.Available)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Firebase: {0} :)", result));
            onFirebaseInitialized.Invoke();
        }
        else
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", result));
        }
    }
}
