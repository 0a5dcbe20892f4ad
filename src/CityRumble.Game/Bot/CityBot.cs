using System.Numerics;
using CityRumble.Engine.Automation.Bot;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Characters;
using CityRumble.Game.Environment;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Bot;

/// <summary>
/// A player of our own. Before each frame it looks at the screen (the scene, the buttons drawn and where,
/// the city round the player) and works the keys, the mouse and its buttons toward a goal: in the menus it
/// presses the buttons where they are drawn, liking most the ones that lead somewhere it has not been; in
/// play it picks a goal (walk, fight, shoot, drive, a shop, the pause, help and map panels, the hotel, the
/// harbour to drown in) and works at it until it is done or has taken too long. The same seed gives the
/// same run. It counts what it saw and did, and watches the player for faults.
/// </summary>
public sealed class CityBot
{
    // The scenes by the names a player's dump shows; the bot reads them, it does not build them.
    private const string Startup = "Startup";
    private const string Menu = "Menu";
    private const string Intro = "Intro";
    private const string Play = "GamePlay";
    private const string Night = "mcp_night";
    private const string Day = "mcp_day";

    /// <summary>Every scene a player can reach from the start screen.</summary>
    public static readonly string[] Scenes = [Startup, Menu, Intro, Play, Night, Day];

    /// <summary>Every panel a player meets by playing (those that need a stored switch nothing in the game sets are left out).</summary>
    public static readonly string[] Panels =
    [
        "GdprPopup", "MainMenuPannel", "SettingPannel", "lostDataPannel", "SelectionPannel", "errorPannel", "loadingPannel",
        "LoadingScreen", "guidPannel", "PausePannel", "HelpPannel", "BigMap", "GameOver", "AmmoOutPannel", "GunShopPannel",
        "GamePlayStore", "WatchVideoStore", HouseAdverts.InterstitialName, HouseAdverts.VideoName,
    ];

    /// <summary>Panels counted when seen but not looked for.</summary>
    private static readonly string[] Extras =
    [
        "ToturailImg", "ErrorPannel", "NotEnoghMoneyPannel", "PlayerHeatlhNofiy", "PurchaseMsg", "ErroPanel", "RatePannel",
    ];

    /// <summary>Seconds of play without the fighter getting 2 m further before the bot gives up and restarts the level.</summary>
    public const double StuckAfter = 75;

    /// <summary>How much more a goal is liked while the screen it leads to has not been seen: enough that one seed reaches every screen in ten minutes.</summary>
    public const float UnseenPull = 12f;

    /// <summary>Seconds the bot takes in the menu before its first press while the consent question (which comes up after two) is unseen.</summary>
    public const double ReadMenuFirst = 2.6;

    private static readonly (BotGoal goal, float weight, string? reaches)[] PlayGoals =
    [
        (BotGoal.Roam, 5f, null),
        (BotGoal.Fight, 3f, null),
        (BotGoal.Shoot, 3f, "AmmoOutPannel"),
        (BotGoal.Drive, 4f, null),
        (BotGoal.GunShop, 1f, "GunShopPannel"),
        (BotGoal.Shop, 1f, "GamePlayStore"),
        (BotGoal.VideoStore, 1f, "WatchVideoStore"),
        (BotGoal.Pause, 1.2f, "PausePannel"),
        (BotGoal.MainMenu, 0.4f, "SettingPannel"),
        (BotGoal.Help, 0.5f, "HelpPannel"),
        (BotGoal.Map, 0.6f, "BigMap"),
        (BotGoal.Sleep, 0.6f, Night),
        (BotGoal.Drown, 0.5f, "GameOver"),
        (BotGoal.Tutorial, 1.5f, "guidPannel"),
    ];

    private readonly RandomGenerator rng;
    private readonly List<ScreenButton> buttons = [];
    private readonly List<GameObject> found = [];
    private readonly HashSet<string> watched = new(StringComparer.Ordinal);
    private readonly BotLegs legs = new();
    private Scene? scene;
    private double sceneSince;
    private double panelsSince;
    private string? wanted;
    private double lastMoved;
    private double nextThink;
    private double nextPanelScan;
    private BotGoal goal;
    private double goalStarted;
    private double goalUntil;
    private int step;
    private double stepAt;
    private GameObject? aim;
    private Vector3 destination;
    private bool sprint;
    private bool wasOver;
    private bool wasOnVehicle;
    private bool restartAsked;
    private int lastAmmo = -1;
    private double lastChange;
    private string lastButtons = string.Empty;
    private Vector3 lastPlace;
    private int frame;

    public CityBot(int seed)
    {
        rng = new RandomGenerator(seed);
        watcher = new BotWatcher(tally);
        foreach (string p in Panels.Concat(Extras))
        {
            watched.Add(p);
        }
    }

    public BotHands hands { get; } = new();

    public BotTally tally { get; } = new();

    public BotWatcher watcher { get; }

    /// <summary>When set, every goal in play is this one (to watch one way of playing at a time).</summary>
    public BotGoal? onlyGoal { get; set; }

    /// <summary>The goal being worked at in play.</summary>
    public BotGoal currentGoal => goal;

    /// <summary>Managed memory after a full collection at each minute of play, when <see cref="measureMemory"/> is on (never in a dump: it differs run to run).</summary>
    public SortedDictionary<int, long> memory { get; } = [];

    public bool measureMemory { get; set; }

    /// <summary>A last sample at the end of the run, under the minute it ends on.</summary>
    public void SampleMemoryAtEnd(World world)
    {
        int minute = (int)Math.Round(world.time.unscaledTimeAsDouble / 60.0);
        if (measureMemory && minute > 0)
        {
            memory[minute] = ManagedAfterFullCollection();
        }
    }

    // A full blocking collection, the finalisers run, and the collection again for what they freed (this also
    // ends a no-collection region a scene load may have begun, which a plain reading would not see into).
    private static long ManagedAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(false);
    }

    /// <summary>The end of run lines for the console.</summary>
    public string Summary()
    {
        string s = tally.Summary(Scenes, Panels);
        foreach ((int minute, long bytes) in memory)
        {
            if (minute is 1 or 10 or 30 or 60 || minute == memory.Keys.Max())
            {
                s += string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\nbot.memory.{minute}min = {bytes / 1048576.0:0.0} MB");
            }
        }

        if (memory.TryGetValue(1, out long first) && memory.Count > 1)
        {
            long last = memory.Values.Last();
            s += string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\nbot.memory.growth = {100.0 * (last - first) / first:0.0} % (minute 1 to minute {memory.Keys.Max()}, GC.GetTotalMemory after a full collection)");
        }

        return s;
    }

    /// <summary>Looks, decides and writes this frame's input; call before each frame.</summary>
    public void Step(World world, float dt)
    {
        frame++;
        double now = world.time.unscaledTimeAsDouble;
        if (measureMemory && now >= (memory.Count + 1) * 60.0)
        {
            memory[memory.Count + 1] = ManagedAfterFullCollection();
        }

        Observe(world, now, dt);
        if (!hands.clicking)
        {
            Decide(world, now);
        }

        hands.Apply(world.input);
    }

    private static bool IsPlayScene(string name) => name is Play or Night or Day;

    private void Observe(World world, double now, float dt)
    {
        string name = world.activeScene.name;
        if (!ReferenceEquals(scene, world.activeScene))
        {
            if (scene is not null && IsPlayScene(name) && IsPlayScene(scene.name) && restartAsked)
            {
                tally.Add("restarts");
            }

            restartAsked = false;
            wanted = null;
            scene = world.activeScene;
            sceneSince = now;
            lastMoved = now;
            tally.SawScene(name);
            tally.Add("scenesLoaded");
            watcher.Reset();
            EndGoal(now);
            lastChange = now;
            lastAmmo = -1;
        }

        ScreenButtons.Visible(world, buttons);
        string shown = string.Join(",", buttons.Select(b => b.name));
        bool changed = shown != lastButtons;
        if (changed)
        {
            lastButtons = shown;
            lastChange = now;
        }

        if (now >= nextPanelScan || changed)
        {
            nextPanelScan = now + 0.2;
            foreach (GameObject go in world.AllObjects())
            {
                if (watched.Contains(go.name) && go.activeInHierarchy)
                {
                    if (!tally.panelsVisited.Contains(go.name))
                    {
                        Debug.Log($"bot: first saw {go.name}");
                    }

                    tally.SawPanel(go.name);
                }
            }
        }

        if (!IsPlayScene(name))
        {
            tally.Max("longestWithoutChange", now - lastChange);
            return;
        }

        bool over = GlobalConstant.isGameOver;
        if (over && !wasOver)
        {
            tally.Add("deaths");
            restartAsked = true;
        }

        wasOver = over;
        bool onVehicle = GlobalConstant.isOnVehicle;
        if (onVehicle && !wasOnVehicle)
        {
            tally.Add("vehiclesDriven");
        }

        wasOnVehicle = onVehicle;
        int ammo = GlobalConstant.ammoCount;
        if (lastAmmo >= 0 && ammo < lastAmmo)
        {
            tally.Add("shots", lastAmmo - ammo);
        }

        lastAmmo = ammo;
        if (GameObject.FindWithTag("Player") is { } player)
        {
            Vector3 p = player.transform.position;
            watcher.Observe(p, GroundUnder(p), dt);
            if (Vector3.Distance(p, lastPlace) > 2f)
            {
                lastPlace = p;
                lastChange = now;
                lastMoved = now;
            }
        }

        if (onVehicle)
        {
            tally.Add("secondsDriving", dt);
        }

        tally.Max("longestWithoutChange", now - lastChange);
    }

    private static float GroundUnder(Vector3 p)
    {
        SafetyNet? net = EngineObject.FindObjectOfType<SafetyNet>();
        if (net is null)
        {
            return float.NegativeInfinity;
        }

        bool overWater = p.X >= net.waterMin.X && p.X <= net.waterMax.X && p.Z >= net.waterMin.Y && p.Z <= net.waterMax.Y;
        return overWater ? net.waterBed : net.groundHeight;
    }

    private void Decide(World world, double now)
    {
        string name = world.activeScene.name;
        bool inPlay = IsPlayScene(name);
        bool panelUp = buttons.Exists(b => !BotChoices.PlayButtons.Contains(b.name)) || Advertisements.anyShowing;
        if (!panelUp || !inPlay)
        {
            // The time in panels counts in play; the menus have their own way on.
            panelsSince = now;
        }

        if (!inPlay || panelUp || GlobalConstant.isGameOver || LoadingScreen.anyShowing)
        {
            if (goal != BotGoal.None && inPlay && !panelUp)
            {
                // Game over or loading: nothing to press, hands off.
                hands.LetGo();
            }

            if (panelUp)
            {
                hands.LetGo();
                ChooseButton(now);
            }

            return;
        }

        // A moment to take in the new scene before the first goal; nothing to do without a player.
        if (now - sceneSince < 1.0 || GameObject.FindWithTag("Player") is null)
        {
            return;
        }

        if (now - lastMoved > StuckAfter && goal != BotGoal.Restart)
        {
            // The fighter has not got anywhere for a long while, whatever the goal: as a player would, start the level again.
            Debug.LogWarning($"bot: the player has not moved for {now - lastMoved:0} s; restarting the level");
            tally.Add("stuckRestarts");
            EndGoal(now);
            goal = BotGoal.Restart;
            goalStarted = now;
            goalUntil = now + 5;
            step = 0;
            lastMoved = now;
        }

        if (goal == BotGoal.None || now >= goalUntil)
        {
            BeginGoal(world, now);
        }

        WorkAtGoal(world, now);
    }

    /// <summary>Presses one of the panel buttons on screen, after a moment's thought, weighted toward what is unseen.</summary>
    private void ChooseButton(double now)
    {
        if (now < nextThink)
        {
            return;
        }

        if (scene?.name == Menu && !Seen("GdprPopup") && now - sceneSince < ReadMenuFirst)
        {
            // The consent question comes up a moment after the menu: a first-time player is still reading.
            return;
        }

        nextThink = now + rng.Range(0.3f, 1.2f);
        if (wanted is { } want && TryPress(want))
        {
            // The button the goal came for.
            wanted = null;
            return;
        }
        float total = 0f;
        Span<float> weights = stackalloc float[buttons.Count];
        for (int i = 0; i < buttons.Count; i++)
        {
            string b = buttons[i].name;
            float w = BotChoices.PlayButtons.Contains(b) ? 0f : BotChoices.Weight(b, Seen, now - panelsSince);
            if (b == HouseAdverts.CloseButtonName && GameObject.Find(HouseAdverts.VideoName) is { activeInHierarchy: true })
            {
                // A video pays only when watched to its end, and it ends by itself: the bot waits for it.
                w = 0f;
            }

            weights[i] = w;
            total += w;
        }

        if (total <= 0f)
        {
            return;
        }

        float pick = rng.value * total;
        for (int i = 0; i < buttons.Count; i++)
        {
            pick -= weights[i];
            if (pick <= 0f && weights[i] > 0f)
            {
                Press(buttons[i]);
                return;
            }
        }
    }

    private void Press(ScreenButton b)
    {
        if (hands.Click(b.centre))
        {
            Debug.Log($"bot: click {b.name}");
            tally.Add("clicks");
            if (b.name == "btnRestart")
            {
                restartAsked = true;
            }
        }
    }

    private bool Seen(string what) => tally.panelsVisited.Contains(what) || tally.scenesVisited.Contains(what) || (what == "loadingScreen" && tally.Count("restarts") > 0);

    private bool TryPress(string name)
    {
        foreach (ScreenButton b in buttons)
        {
            if (b.name == name)
            {
                Press(b);
                return true;
            }
        }

        return false;
    }

    private void BeginGoal(World world, double now)
    {
        EndGoal(now);
        float total = 0f;
        Span<float> weights = stackalloc float[PlayGoals.Length];
        for (int i = 0; i < PlayGoals.Length; i++)
        {
            (BotGoal g, float w, string? reaches) = PlayGoals[i];
            w *= reaches is not null && !Seen(reaches) ? UnseenPull : 1f;

            // Sleeping by night brings the day back: the other scene is as much a goal.
            if (g == BotGoal.Sleep && world.activeScene.name == Night && !Seen(Day))
            {
                w *= UnseenPull;
            }

            // The menus hold screens play does not: the consent question, a new game's question, too few coins.
            if (g == BotGoal.MainMenu && (!Seen("errorPannel") || !Seen("lostDataPannel") || !Seen("GdprPopup")))
            {
                w *= UnseenPull;
            }

            if (g == BotGoal.Tutorial && GuidePoint(world) is null)
            {
                w = 0f;
            }

            weights[i] = w;
            total += w;
        }

        float pick = rng.value * total;
        goal = BotGoal.Roam;
        for (int i = 0; i < PlayGoals.Length; i++)
        {
            pick -= weights[i];
            if (pick <= 0f && weights[i] > 0f)
            {
                goal = PlayGoals[i].goal;
                break;
            }
        }

        goal = onlyGoal ?? goal;
        goalStarted = now;
        goalUntil = now + goal switch
        {
            BotGoal.Roam => rng.Range(8f, 25f),
            BotGoal.Fight => 14f,
            BotGoal.Shoot => 10f,
            BotGoal.Drive => 70f,
            BotGoal.GunShop or BotGoal.Sleep or BotGoal.Tutorial => 60f,
            BotGoal.Drown => 150f,
            _ => 4f,
        };
        step = 0;
        stepAt = now;
        aim = null;
        sprint = rng.value < 0.5f;
        tally.Add("goals." + goal);
        Debug.Log($"bot: goal {goal}");
        Vector3 at = GameObject.FindWithTag("Player")?.transform.position ?? Vector3.Zero;
        destination = goal switch
        {
            BotGoal.Roam => RandomPlace(at, 15f, 60f),
            BotGoal.GunShop => Nearest(world, "GunShopingPoint", at)?.transform.position ?? at,
            BotGoal.Sleep => HotelDoorStep(world) ?? at,
            BotGoal.Drown => QuayGap(world, at) ?? WaterPoint(at) ?? at,
            _ => at,
        };
        legs.Forget();
        legs.Go(destination, now);
        if (destination != at)
        {
            Debug.Log($"bot: goal {goal} heads for ({destination.X:0.0}, {destination.Y:0.0}, {destination.Z:0.0}), {BotLegs.Flat(destination - at).Length():0.0} m away");
        }
    }

    private void EndGoal(double now)
    {
        if (goal != BotGoal.None && GameObject.FindWithTag("Player") is { } player)
        {
            Vector3 p = player.transform.position;
            Debug.Log($"bot: goal {goal} ended after {now - goalStarted:0.0} s at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), {BotLegs.Flat(destination - p).Length():0.0} m from its place");
        }

        hands.LetGo();
        goal = BotGoal.None;
        goalUntil = now;
        aim = null;
    }

    private void WorkAtGoal(World world, double now)
    {
        GameObject? player = GameObject.FindWithTag("Player");
        GameObject? camera = GameObject.FindWithTag("MainCamera");
        if (player is null)
        {
            return;
        }

        Vector3 at = player.transform.position;
        Vector3 look = camera?.transform.forward ?? Vector3.UnitZ;

        // Seated in a vehicle: only driving makes sense, whatever the goal was.
        if (GlobalConstant.isOnVehicle && goal != BotGoal.Drive)
        {
            goal = BotGoal.Drive;
            step = 2;
            stepAt = now;
            goalUntil = now + 30;
            destination = RandomPlace(at, 60f, 150f);
        }

        switch (goal)
        {
            case BotGoal.Roam:
                if (legs.Step(hands, at, look, now, 2f, sprint, frame))
                {
                    goalUntil = now;
                }

                if (frame % 180 == 0 && rng.value < 0.3f)
                {
                    hands.Tap(KeyCode.Space);
                }

                break;
            case BotGoal.Fight:
                Fight(at, look, now);
                break;
            case BotGoal.Shoot:
                Shoot(at, look, now);
                break;
            case BotGoal.Drive:
                Drive(world, player, at, look, now);
                break;
            case BotGoal.GunShop:
                if (legs.Step(hands, at, look, now, 0.8f, false, frame) || GlobalConstant.isOnGunShopingPoint)
                {
                    BotLegs.Stop(hands);
                    if (now - stepAt > 0.5 && TryPress("btnGunShop"))
                    {
                        goalUntil = now + 1;
                    }
                }

                break;
            case BotGoal.Shop:
                PressOnce("btnInGamePannel", now);
                break;
            case BotGoal.VideoStore:
                PressOnce("BtnWatchVideoPannel", now);
                break;
            case BotGoal.Help:
                PressOnce("btnHelp", now);
                break;
            case BotGoal.Pause:
            case BotGoal.MainMenu:
            case BotGoal.Restart:
                if (step == 0)
                {
                    hands.Tap(rng.value < 0.5f ? KeyCode.Escape : KeyCode.P);
                    wanted = goal switch
                    {
                        BotGoal.MainMenu => "btnMainMenu",
                        BotGoal.Restart => "btnRestart",
                        _ => null,
                    };
                    step = 1;
                }

                break;
            case BotGoal.Map:
                Map(now);
                break;
            case BotGoal.Sleep:
                if (legs.Step(hands, at, look, now, 0.6f, sprint, frame) && frame % 20 == 0)
                {
                    hands.Tap(KeyCode.E);
                }

                break;
            case BotGoal.Drown:
                if (step == 0 && (BotLegs.Flat(destination - at).Length() < 1.2f || legs.Step(hands, at, look, now, 0.8f, true, frame)))
                {
                    // At the open end of the rail: on into the water, straight out from the quay.
                    step = 1;
                    destination = WaterPoint(at) is { } w ? new Vector3(at.X, at.Y, w.Z) : destination;
                    legs.Forget();
                    legs.Go(destination, now);
                }
                else if (step == 1 && legs.Step(hands, at, look, now, 1f, true, frame))
                {
                    // In the water: swim on out and wait.
                    BotLegs.Press(hands, destination - at + new Vector3(0f, 0f, 5f), look);
                }

                break;
            case BotGoal.Tutorial:
                if (GuidePoint(world) is { } ring)
                {
                    legs.Go(ring.transform.position, stepAt);
                    legs.Step(hands, at, look, now, 0.3f, false, frame);
                }
                else
                {
                    goalUntil = now;
                }

                break;
        }
    }

    private void PressOnce(string button, double now)
    {
        if (step == 0 && TryPress(button))
        {
            step = 1;
            goalUntil = now + 1;
        }
    }

    private void Map(double now)
    {
        if (step == 0)
        {
            hands.Tap(KeyCode.M);
            step = 1;
            stepAt = now;
        }
        else if (step == 1 && now - stepAt > rng.Range(1f, 3f))
        {
            // Closing with M again now and then; the panel's own button otherwise.
            if (rng.value < 0.5f)
            {
                hands.Tap(KeyCode.M);
            }

            step = 2;
        }
    }

    private void Fight(Vector3 at, Vector3 look, double now)
    {
        if (aim is null || !aim.activeInHierarchy || aim.GetComponent<StatusInGame>() is { hp: <= 0f })
        {
            aim = NearestPerson(at, 40f);
            if (aim is null)
            {
                goalUntil = now;
                return;
            }

            legs.Go(aim.transform.position, now);
        }

        Vector3 to = BotLegs.Flat(aim.transform.position - at);
        if (to.Length() > 1.8f)
        {
            hands.Hold(KeyCode.X, false);
            hands.Hold(KeyCode.Z, false);
            legs.Go(aim.transform.position, stepAt);
            legs.Step(hands, at, look, now, 1.6f, true, frame);
            return;
        }

        BotLegs.Stop(hands);
        hands.Look(new Vector2(Math.Clamp(BotLegs.SignedAngle(look, to) * 0.4f, -12f, 12f), 0f));
        bool punch = ((int)((now - goalStarted) / 0.7)) % 3 != 2;
        hands.Hold(KeyCode.X, punch);
        hands.Hold(KeyCode.Z, !punch);
    }

    private void Shoot(Vector3 at, Vector3 look, double now)
    {
        if (step == 0)
        {
            hands.Tap(KeyCode.B);
            step = 1;
            stepAt = now;
            aim = NearestPerson(at, 35f);
            return;
        }

        if (aim is not null && aim.activeInHierarchy)
        {
            Vector3 to = aim.transform.position - at;
            hands.Look(new Vector2(Math.Clamp(BotLegs.SignedAngle(look, to) * 0.4f, -12f, 12f), 0f));
        }

        double held = now - stepAt;
        bool mouse = ((int)held / 3) % 2 == 0;
        if (step == 1 && held > 0.3)
        {
            hands.Hold(KeyCode.V, !mouse);
            hands.HoldFire(mouse);
        }

        if (step == 1 && held > 6.5)
        {
            hands.Hold(KeyCode.V, false);
            hands.HoldFire(false);
            hands.Tap(KeyCode.Q);
            step = 2;
        }

        if (step == 2 && held > 7.5)
        {
            hands.Tap(KeyCode.T);
            step = 3;
            goalUntil = now + 0.5;
        }
    }

    private void Drive(World world, GameObject player, Vector3 at, Vector3 look, double now)
    {
        switch (step)
        {
            case 0:
                aim = NearestVehicle(world, at, 80f);
                if (aim is null)
                {
                    goalUntil = now;
                    return;
                }

                step = 1;
                stepAt = now;
                legs.Go(DoorSide(aim), now);
                return;
            case 1:
                if (aim is null || !aim.activeInHierarchy)
                {
                    goalUntil = now;
                    return;
                }

                legs.Go(DoorSide(aim), stepAt);

                if (legs.Step(hands, at, look, now, 0.35f, sprint, frame) || BotLegs.Flat(DoorSide(aim) - at).Length() < 0.6f)
                {
                    // F at the door, as the prompt says; the prompt's button now and then, as a mouse player might.
                    if (frame % 30 == 0 && (rng.value < 0.8f || !TryPress("btnGetIn")))
                    {
                        hands.Tap(KeyCode.F);
                    }
                }

                if (GlobalConstant.isOnVehicle)
                {
                    step = 2;
                    stepAt = now;
                    destination = RandomPlace(at, 60f, 150f);
                    legs.Go(destination, now);
                }
                else if (now - stepAt > 30)
                {
                    goalUntil = now;
                }

                return;
            case 2:
                if (!GlobalConstant.isOnVehicle)
                {
                    // Not seated yet, or thrown out.
                    if (now - stepAt > 8)
                    {
                        goalUntil = now;
                    }

                    return;
                }

                SteerTo(player, at, now);
                if (now - stepAt > rng.Range(12f, 30f) || BotLegs.Flat(destination - at).Length() < 8f)
                {
                    step = 3;
                    stepAt = now;
                }

                return;
            case 3:
                // Brake to a stop, then out.
                hands.LetGo();
                hands.Hold(KeyCode.Space, true);
                if (now - stepAt > 2 && frame % 30 == 0)
                {
                    hands.Hold(KeyCode.Space, false);
                    hands.Tap(KeyCode.F);
                }

                if (!GlobalConstant.isOnVehicle && now - stepAt > 2.5)
                {
                    goalUntil = now + 1;
                    step = 4;
                }

                if (now - stepAt > 12)
                {
                    goalUntil = now;
                }

                return;
        }
    }

    private double reverseUntil;
    private Vector3 driveFrom;
    private double driveCheckAt;

    private void SteerTo(GameObject player, Vector3 at, double now)
    {
        Vector3 forward = player.transform.forward;
        if (GameObject.FindWithTag("Player") is { } p && p.transform.parent is { } seat)
        {
            forward = seat.root.forward;
        }

        if (now - driveCheckAt > 2.5)
        {
            // Barely moved in a while: back off a little, turning the other way.
            if (Vector3.Distance(at, driveFrom) < 2f && now - stepAt > 3)
            {
                reverseUntil = now + 1.5;
            }

            driveFrom = at;
            driveCheckAt = now;
        }

        float angle = BotLegs.SignedAngle(forward, destination - at);
        bool back = now < reverseUntil;
        hands.Hold(KeyCode.W, !back);
        hands.Hold(KeyCode.S, back);
        hands.Hold(KeyCode.D, back ? angle < -8f : angle > 8f);
        hands.Hold(KeyCode.A, back ? angle > 8f : angle < -8f);
        if (frame % 600 == 0 && rng.value < 0.3f)
        {
            hands.Tap(KeyCode.H);
        }
    }

    /// <summary>Where to stand to get in: at the door handle's zone, a little out from the side.</summary>
    private static Vector3 DoorSide(GameObject vehicle)
    {
        Transform t = vehicle.transform;
        Transform? zone = FindChild(t, VehicleParts.HandleZone);
        return zone is null ? t.position - (t.right * 1.6f) : zone.position - (t.right * 0.3f);
    }

    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.gameObject.name == name)
            {
                return c;
            }

            if (FindChild(c, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    private Vector3 RandomPlace(Vector3 at, float near, float far)
    {
        float yaw = rng.Range(0f, MathF.PI * 2f);
        float r = rng.Range(near, far);
        Vector3 p = at + new Vector3(MathF.Sin(yaw) * r, 0f, MathF.Cos(yaw) * r);
        return NavMesh.SamplePosition(p, out NavMeshHit hit, 40f, NavMesh.AllAreas) ? hit.position : p;
    }

    private GameObject? Nearest(World world, string tag, Vector3 at)
    {
        found.Clear();
        GameObject.FindGameObjectsWithTag(tag, found);
        GameObject? nearest = found.Where(g => g.activeInHierarchy).MinBy(g => Vector3.DistanceSquared(g.transform.position, at));

        // The buffer is kept between searches, its finds are not: they would hold a scene left behind.
        found.Clear();
        return nearest;
    }

    private static GameObject? NearestPerson(Vector3 at, float within)
    {
        GameObject? best = null;
        float bestD = within * within;
        foreach (AICharacterControl c in EngineObject.FindObjectsOfType<AICharacterControl>())
        {
            if (!c.isActiveAndEnabled || c.GetComponent<StatusInGame>() is { hp: <= 0f })
            {
                continue;
            }

            float d = Vector3.DistanceSquared(c.transform.position, at);
            if (d < bestD)
            {
                (best, bestD) = (c.gameObject, d);
            }
        }

        return best;
    }

    private GameObject? NearestVehicle(World world, Vector3 at, float within)
    {
        GameObject? best = null;
        float bestD = within * within;
        found.Clear();
        GameObject.FindGameObjectsWithTag(VehicleParts.VehicleTag, found);
        foreach (GameObject v in found)
        {
            if (!v.activeInHierarchy || v.GetComponent<AIVehicle>() is not { vehicleStatus: 0 or 1 } || v.GetComponent<StatusInGame>() is { hp: <= 0f })
            {
                continue;
            }

            float d = Vector3.DistanceSquared(v.transform.position, at);
            if (d < bestD)
            {
                (best, bestD) = (v, d);
            }
        }

        found.Clear();
        return best;
    }

    private static Vector3? HotelDoorStep(World world) =>
        GameObject.Find("Hotel") is { activeInHierarchy: true } hotel ? hotel.transform.position + new Vector3(0f, 0f, -1.3f) : null;

    private static Vector3? WaterPoint(Vector3 at)
    {
        SafetyNet? net = EngineObject.FindObjectOfType<SafetyNet>();
        if (net is null || net.waterMax.X < net.waterMin.X)
        {
            return null;
        }

        float x = Math.Clamp(at.X, net.waterMin.X + 10f, net.waterMax.X - 10f);
        float z = Math.Clamp(at.Z, net.waterMin.Y + 10f, net.waterMax.Y - 10f);
        return new Vector3(x, at.Y, z);
    }

    /// <summary>
    /// The quay's rail keeps people out of the harbour, its sections all but touching: the way in is past the
    /// rail's end nearer the player, on the quay, short of the world's wall.
    /// </summary>
    internal static Vector3? QuayGap(World world, Vector3 at)
    {
        SafetyNet? net = EngineObject.FindObjectOfType<SafetyNet>();
        if (net is null || net.waterMax.X < net.waterMin.X)
        {
            return null;
        }

        float west = float.PositiveInfinity;
        float east = float.NegativeInfinity;
        float railZ = net.waterMax.Y;
        foreach (GameObject go in world.AllObjects())
        {
            if (go.name == "Barrier" && go.activeInHierarchy && MathF.Abs(go.transform.position.Z - net.waterMax.Y) < 3f)
            {
                west = MathF.Min(west, go.transform.position.X);
                east = MathF.Max(east, go.transform.position.X);
                railZ = go.transform.position.Z;
            }
        }

        if (west > east)
        {
            return null;
        }

        // Half a section and a body's width past each end, a step back from the rail's line.
        const float pastEnd = 2.8f + 0.9f;
        float z = railZ + 1.2f;
        Vector3? best = null;
        foreach (float x in (ReadOnlySpan<float>)[west - pastEnd, east + pastEnd])
        {
            if (x > net.ringMin.X + 0.6f && x < net.ringMax.X - 0.6f && x > net.waterMin.X && x < net.waterMax.X)
            {
                var spot = new Vector3(x, at.Y, z);
                if (best is null || BotLegs.Flat(spot - at).Length() < BotLegs.Flat(best.Value - at).Length())
                {
                    best = spot;
                }
            }
        }

        return best;
    }

    private static GameObject? GuidePoint(World world)
    {
        if (GameObject.Find("GuidePoints") is not { activeInHierarchy: true } root)
        {
            return null;
        }

        for (int i = 0; i < root.transform.childCount; i++)
        {
            GameObject child = root.transform.GetChild(i).gameObject;
            if (child.activeInHierarchy)
            {
                return child;
            }
        }

        return null;
    }
}
