using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Cameras;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The intro: a camera flight over the city by dusk that ends on the chosen fighter on the starting square,
/// to music, then the loading bar into play. The first time through it cannot be skipped.
/// </summary>
public static class IntroScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        GameSettings.Apply();
        CityLook.Apply(false);
        SceneKit.Sun(18f, -60f, 1f);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        var environment = new GameObject("Enviornment");
        CityBuilder.Build(city, environment.transform, false);

        int chosen = Math.Clamp(Data.Instance.GetPlayer(), 0, FigureFactory.count - 1);
        GameObject fighter = EngineObject.Instantiate(FigureFactory.PlayerTemplate(chosen), city.spawnPoint, QuaternionEx.Euler(0f, 0f, 0f));
        fighter.tag = "Untagged";
        FigureFactory.ForShow(fighter);
        fighter.AddComponent<PoseDemo>();

        var film = new GameObject("Timeline");
        TimelinePlayer timeline = film.AddComponent<TimelinePlayer>();
        timeline.duration = IntroBuilder.Length;

        Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", city.bounds.center + new System.Numerics.Vector3(0f, 200f, -300f), city.bounds.center);
        cam.farClipPlane = 1500f;
        Engine.Rendering.RenderSettings.fogDensity = 0.0011f;
        Engine.Rendering.RenderSettings.drawDistance = MathF.Max(Engine.Rendering.RenderSettings.drawDistance ?? 0f, 900f);
        IntroFlight flight = cam.gameObject.AddComponent<IntroFlight>();
        flight.timeline = timeline;
        flight.keys = IntroBuilder.Flight(city);

        AudioSource music = film.AddComponent<AudioSource>();
        music.clip = SoundBank.Shared.Get(SoundNames.Radio2);
        music.loop = true;
        music.volume = 0.7f;

        // Nothing to click on the first run: the pointer stays out of the picture (Tab brings it back).
        if (Data.Instance.GetFirestTimeRun() == 0)
        {
            new GameObject("Cursor").AddComponent<Environment.Disable_0020Cursor>();
        }

        Engine.UI.Canvas canvas = Engine.UI.UIFactory.Canvas("Canvas");
        IntroBuilder.Build(canvas.transform, timeline);
    }
}
