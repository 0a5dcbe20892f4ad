using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;

namespace CityRumble.Packages.Ads;

/// <summary>
/// One of our own adverts on screen. It counts on real time, so it runs while the game stands still at time
/// scale 0. An interstitial lets itself be closed after <see cref="closeAfter"/>; a rewarded video closes itself
/// at the end of <see cref="length"/> as watched, and a press of its close button before that ends it unwatched.
/// </summary>
public sealed class AdvertPanel : Behaviour
{
    public bool isVideo;
    public float closeAfter = HouseAdverts.InterstitialCloseAfter;
    public float length = HouseAdverts.VideoSeconds;
    public Button? closeButton;
    public Text? countdown;
    public Image? progress;
    public Image? picture;

    private Action<bool>? onClosed;

    /// <summary>Real seconds since the advert opened.</summary>
    public float elapsed { get; private set; }

    /// <summary>Seconds left on the video's countdown (whole seconds up, as shown).</summary>
    public int secondsLeft => (int)MathF.Ceiling(MathF.Max(0f, length - elapsed) - 1e-4f);

    public void Open(Action<bool> closed)
    {
        onClosed = closed;
        closeButton?.onClick.AddListener(() => Close(false));
        Refresh();
    }

    public override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (isVideo && elapsed >= length)
        {
            Close(true);
            return;
        }

        Refresh();
    }

    /// <summary>Takes the advert off the screen and reports once whether it was watched to the end.</summary>
    public void Close(bool watched)
    {
        if (onClosed is not { } closed)
        {
            return;
        }

        onClosed = null;
        Destroy(gameObject);
        closed(watched);
    }

    private void Refresh()
    {
        if (picture is not null)
        {
            // A slow pan along the street makes the picture a moving one.
            float pan = elapsed * (isVideo ? 0.035f : 0.01f);
            picture.uvRect = new Engine.Mathematics.Rect(pan, 0f, 1f, 1f);
        }

        if (isVideo)
        {
            if (countdown is not null)
            {
                countdown.text = "Reward in " + secondsLeft.ToString(CultureInfo.InvariantCulture) + " s";
            }

            if (progress is not null)
            {
                progress.fillAmount = Math.Clamp(elapsed / MathF.Max(length, 1e-3f), 0f, 1f);
            }

            return;
        }

        bool canClose = elapsed >= closeAfter;
        if (closeButton is not null)
        {
            closeButton.interactable = canClose;
            closeButton.gameObject.SetActive(canClose);
        }

        if (countdown is not null)
        {
            int wait = (int)MathF.Ceiling(MathF.Max(0f, closeAfter - elapsed) - 1e-4f);
            countdown.text = canClose ? string.Empty : "You can close this in " + wait.ToString(CultureInfo.InvariantCulture) + " s";
        }
    }
}
