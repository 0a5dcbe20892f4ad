using CityRumble.Engine.UI;

namespace CityRumble.Game.State;

/// <summary>The cutscene's frame-counted bar: a hundredth a frame, and play starts at eight tenths.</summary>
internal static class CutsceneBar
{
    public const float Step = 0.01f;

    /// <summary>A hundredth added eighty times falls a hair short of eight tenths in floats: the eightieth frame counts.</summary>
    public const float HandOver = 0.8f - 1e-4f;

    /// <summary>One frame of the bar; true on the frame it hands over to play.</summary>
    public static bool Advance(ref bool isLoading, Image? bar, ref float fill, string playScene)
    {
        if (!isLoading)
        {
            return false;
        }

        fill = (bar?.fillAmount ?? fill) + Step;
        if (bar is not null)
        {
            bar.fillAmount = fill;
        }

        if (fill < HandOver)
        {
            return false;
        }

        // The film's own loading panel stays up over the city's build, as the selection's does.
        isLoading = false;
        Engine.Core.SceneManager.LoadScene(playScene);
        Data.Instance.SetFirstTimeRun(1);
        return true;
    }
}
