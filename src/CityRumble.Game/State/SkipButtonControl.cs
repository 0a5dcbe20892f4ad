using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Game.State;

/// <summary>
/// The intro's skip button: offered only once the intro has been seen through, it stops the film and fills
/// the bar into play.
/// </summary>
public class SkipButtonControl : Behaviour
{
    public GameObject? skipButton;
    public bool isLoading;
#pragma warning disable IDE1006 // the game's own name
    public Image? loagingBar;
#pragma warning restore IDE1006
    public GameObject? loadingPannel;
    public TimelinePlayer? timeline;

    /// <summary>The scene play starts in.</summary>
    public string playScene = "GamePlay";

    [NonSerializedField]
    private float fill;

    public override void Start()
    {
        skipButton?.SetActive(Data.Instance.GetFirestTimeRun() != 0);
    }

    public void LoadScene()
    {
        skipButton?.SetActive(false);
        loadingPannel?.SetActive(true);
        isLoading = true;
        timeline?.Pause();
    }

    public override void Update() => CutsceneBar.Advance(ref isLoading, loagingBar, ref fill, playScene);
}
