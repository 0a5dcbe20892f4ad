using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;

namespace CityRumble.Game.Building;

/// <summary>The intro's film: its timeline, the camera's keyed flight over the city to the fighter, the captions, the skip button and the loading bar.</summary>
public static class IntroBuilder
{
    /// <summary>Seconds of the film.</summary>
    public const float Length = 14f;

    /// <summary>The captions and when each comes up.</summary>
    public static readonly (float at, string text)[] Captions =
    [
        (0.5f, "A city that never sleeps..."),
        (4.5f, "...streets that answer to nobody..."),
        (9f, "...and one fighter who means to change that."),
        (12.5f, string.Empty),
    ];

    /// <summary>The flight: from high over the harbour side, down across the roofs, to the fighter's face on the starting square.</summary>
    public static List<(float time, Vector3 eye, Vector3 look)> Flight(CityLayout city)
    {
        Vector3 centre = city.bounds.center;
        Vector3 spawn = city.spawnPoint;
        Vector3 head = spawn + new Vector3(0f, 1.5f, 0f);
        return
        [
            (0f, new Vector3(centre.X - 260f, 190f, city.bounds.min.Z - 160f), centre),
            (4f, new Vector3(centre.X - 90f, 120f, city.bounds.min.Z - 20f), Vector3.Lerp(centre, spawn, 0.6f)),
            (8f, spawn + new Vector3(-35f, 45f, -55f), spawn),
            (11f, spawn + new Vector3(-4f, 6f, 12f), head),
            (13.2f, spawn + new Vector3(0.9f, 1.75f, 4.6f), spawn + new Vector3(0f, 1.2f, 0f)),
            (Length, spawn + new Vector3(0.8f, 1.7f, 4.2f), spawn + new Vector3(0f, 1.2f, 0f)),
        ];
    }

    /// <summary>The film's interface and wiring; the timeline hands over to play at its end.</summary>
    public static (SkipButtonControl skip, LevelLoader loader) Build(Transform canvas, TimelinePlayer timeline)
    {
        // Letterbox bars for the film's look.
        foreach ((string name, float y) in new[] { ("BarTop", 1f), ("BarBottom", 0f) })
        {
            Image bar = UIFactory.Image(name, canvas, new Vector2(0.5f, y), Vector2.Zero, new Vector2(4000f, 90f), Color.black);
            bar.rectTransform.pivot = new Vector2(0.5f, y);
            bar.raycastTarget = false;
        }

        Text caption = UIFactory.Label("Caption", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(1200f, 60f), string.Empty, 30, TextAnchor.MiddleCenter, new Color(1f, 0.93f, 0.8f));
        caption.raycastTarget = false;
        foreach ((float at, string text) in Captions)
        {
            timeline.AddCue(at, () => caption.text = text);
        }

        Button skipButton = MenuBuilder.MenuButton("SkipButton", canvas, new Vector2(1f, 1f), new Vector2(-110f, -130f), new Vector2(180f, 54f), "SKIP  >>", new Color(0f, 0f, 0f, 0.55f), 24);
        (GameObject panel, Image fill) = MenuBuilder.LoadingPanel(canvas);

        SkipButtonControl skip = new GameObject("SkipButtonControl").AddComponent<SkipButtonControl>();
        skip.skipButton = skipButton.gameObject;
        skip.loagingBar = fill;
        skip.loadingPannel = panel;
        skip.timeline = timeline;
        skipButton.onClick.AddCall(skip, nameof(SkipButtonControl.LoadScene));

        var loaderObject = new GameObject("LevelLoader");
        loaderObject.SetActive(false);
        LevelLoader loader = loaderObject.AddComponent<LevelLoader>();
        loader.loagingBar = fill;
        loader.loadingPannel = panel;
        loader.timeline = timeline;
        loader.SkipButton = skipButton.gameObject;

        // The film's last moment switches the loader on, which holds the last shot and fills the bar.
        timeline.AddCue(Length, () =>
        {
            if (!skip.isLoading)
            {
                loaderObject.SetActive(true);
                loader.LoadScene();
            }
        });
        return (skip, loader);
    }
}
