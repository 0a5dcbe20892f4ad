using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.Menus;

namespace CityRumble.Bench;

/// <summary>
/// A plain program, not a timing job: how long the menu takes to build and show its first frame, and how long the
/// way from the menu's select button into play takes, the bar included. Runs alternate and the medians are printed.
/// </summary>
public static class MenuTimes
{
    private const float Dt = 1f / 60f;

    public static int Run(int runs)
    {
        // The game starts making its sounds when the process starts, under the two seconds of the title: so here.
        var preload = Stopwatch.StartNew();
        Game.Content.SoundBank.Preload().Wait();
        Console.WriteLine(Line("menu.sounds_preloaded", preload.Elapsed.TotalSeconds, "s"));
        var menu = new List<double>();
        var handover = new List<double>();
        var build = new List<double>();
        int frames = 0;
        for (int r = 0; r < runs; r++)
        {
            (double m, double h, double b, int f) = Once(r);
            menu.Add(m);
            handover.Add(h);
            build.Add(b);
            frames = f;
        }

        // At 60 frames a second the bar alone takes its frames; the rest is the work measured.
        double played = (frames * Dt) + Median(build);
        Console.WriteLine(Line("menu.first_frame.cold", menu[0], "s"));
        Console.WriteLine(Line("menu.first_frame", Median(menu), "s"));
        Console.WriteLine(Line("menu.to_gameplay.work.cold", handover[0], "s"));
        Console.WriteLine(Line("menu.to_gameplay.work", Median(handover), "s"));
        Console.WriteLine(Line("menu.to_gameplay.build", Median(build), "s"));
        Console.WriteLine("menu.to_gameplay.bar_frames = " + frames.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine(Line("menu.to_gameplay.at_60fps", played, "s"));
        return 0;
    }

    private static (double menu, double handover, double build, int frames) Once(int seed)
    {
        World world = World.Reset(seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        PlayerPrefs.SetInt("openedEU", 1);

        // The intro seen: the select button goes straight to play.
        PlayerPrefs.SetInt("isFirstTimeRun", 1);
        Packages.Ads.Advertisements.mode = Packages.Ads.AdsMode.None;

        var clock = Stopwatch.StartNew();
        world.LoadSceneNow("Menu");
        world.Frame(Dt);
        double menu = clock.Elapsed.TotalSeconds;

        EngineObject.FindObjectOfType<MainMenu>()!.BtnClick("PlayPrevious");
        world.Frame(Dt);
        clock.Restart();
        EngineObject.FindObjectOfType<ObjectSelection>()!.SelectBtn();
        int frames = 0;
        double buildStart = 0;
        while (world.activeScene.name == "Menu" && frames < 1000)
        {
            buildStart = clock.Elapsed.TotalSeconds;
            world.Frame(Dt);
            frames++;
        }

        // The frame that handed over built the city; one more is play's first.
        world.Frame(Dt);
        double total = clock.Elapsed.TotalSeconds;
        return (menu, total, total - buildStart, frames);
    }

    private static double Median(List<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    private static string Line(string name, double value, string unit) => name + " = " + value.ToString("0.000", CultureInfo.InvariantCulture) + " " + unit;
}
