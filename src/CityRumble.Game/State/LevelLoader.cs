using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Game.State;

/// <summary>The end of the intro: switched on by the film's last moment, it holds the film and fills the bar into play.</summary>
public class LevelLoader : Behaviour
{
    public bool isLoading;
#pragma warning disable IDE1006 // the game's own name
    public Image? loagingBar;
#pragma warning restore IDE1006
    public GameObject? loadingPannel;
    public TimelinePlayer? timeline;
    public GameObject? SkipButton;

    /// <summary>The scene play starts in.</summary>
    public string playScene = "GamePlay";

    [NonSerializedField]
    private float fill;

    public override void OnEnable()
    {
        timeline?.Pause();
    }

    public void LoadScene()
    {
        loadingPannel?.SetActive(true);
        isLoading = true;
        SkipButton?.SetActive(false);
    }

    public override void Update() => CutsceneBar.Advance(ref isLoading, loagingBar, ref fill, playScene);
}
