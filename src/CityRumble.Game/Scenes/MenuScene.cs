/*
 * Lays out the menu's showroom from a single count, the number of fighters, so the line-up, floor,
 * lights and camera places all grow with it. Build sets the camera and light, has Stage put up the
 * scenery, then creates each fighter with a camera spot of the same index. The interface comes
 * last because it is handed the gliding camera, the spots and the fighters. FighterPosition is the
 * shared measure: plinths, lamps and camera spots all take their place from it.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Cameras;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Menus;
using CityRumble.Game.State;
using CityRumble.Packages.HeadLook;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The menu scene: the fighters on their plinths in a lit showroom, the menu camera that glides from one to
/// the next, and the panels of the main menu, the settings and the character selection over it.
/// </summary>
public static class MenuScene
{
    /// <summary>Metres between two fighters of the line-up.</summary>
    public const float Spacing = 2.6f;

    private static readonly Color Floor = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Wall = new(0.08f, 0.09f, 0.12f);
    private static readonly Color Accent = new(0.95f, 0.62f, 0.12f);
    private static readonly Color Cool = new(0.25f, 0.55f, 0.95f);

    /// <summary>
    /// The line runs along +X from zero. The height of 0.2 stands the fighter on its plinth, so it
    /// must change together with the plinth's size in Stage.
    /// </summary>
    public static Vector3 FighterPosition(int i) => new(i * Spacing, 0.2f, 0f);

    /// <summary>Where the camera stands to show fighter i: a little above eye height, a few metres in front.</summary>
    public static (Vector3 eye, Vector3 look) CameraSpot(int i)
    {
        // Fighter 2 stands at (5.2, 0.2, 0), which gives an eye at (5.2, 1.65, -3.6) and a look
        // point at (5.2, 1.25, 0): a view tilted down by about 6 degrees.
        Vector3 at = FighterPosition(i);
        return (at + new Vector3(0f, 1.45f, -3.6f), at + new Vector3(0f, 1.05f, 0f));
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        GameSettings.Apply();
        Audio.SoundManger.Create(SoundBank.Shared);
        AdsBuilder.Rewards();

        int n = FigureFactory.count;
        // The X of the line's centre: with four fighters they stand from 0 to 7.8 and the middle
        // is 3.9. The opening view uses it to take in the whole row before any single spot.
        float middle = (n - 1) * Spacing / 2f;
        Camera cam = SceneKit.Camera("Main Camera", new Vector3(middle, 3.2f, -9.5f), new Vector3(middle, 1.1f, 0f));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.04f, 0.05f, 0.08f);
        cam.farClipPlane = 120f;
        MainMenuCamera glide = cam.gameObject.AddComponent<MainMenuCamera>();
        glide.speed = 3f;
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.52f);
        SceneKit.Sun(38f, -20f, 1.1f);

        Stage(n, middle);

        var spots = new GameObject("CameraSpots");
        var spotList = new Transform[n];
        var fighters = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            fighters[i] = Fighter(i);
            (Vector3 eye, Vector3 look) = CameraSpot(i);
            var spot = new GameObject("CamPos" + i, spots.transform);
            spot.transform.position = eye;
            spot.transform.LookAt(look);
            // Index i means the same fighter in spotList and in fighters, and MenuBuilder receives
            // both, so neither may be reordered alone.
            spotList[i] = spot.transform;
        }

        var pointer = new GameObject("CursorHit");
        CursorHit hit = pointer.AddComponent<CursorHit>();
        hit.view = cam;
        // Starts at the first fighter's camera eye, so the lamps have a sensible point in front of
        // the stage to aim at from the outset.
        pointer.transform.position = CameraSpot(0).eye;

        // The lamps over the stage swing after the pointer too.
        for (int i = 0; i < n; i++)
        {
            // With the fighter's own 0.2 the lamp hangs at 4.4, just under the truss at 4.45 and
            // at the same depth of -1.2. Move one and the other must follow.
            GameObject lamp = SceneKit.Shape("Lamp" + i, PrimitiveType.Cylinder, FighterPosition(i) + new Vector3(0f, 4.2f, -1.2f), new Vector3(0.35f, 0.25f, 0.35f), new Color(0.2f, 0.2f, 0.22f));
            GameObject lens = SceneKit.Shape("Lens", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.5f), new Vector3(0.8f, 0.8f, 0.2f), Color.white, lamp.transform);
            lens.GetComponent<MeshRenderer>()!.sharedMaterial = Glow(new Color(1f, 0.95f, 0.8f));
            lamp.AddComponent<LookAtHead>().target = pointer.transform;
        }

        Engine.UI.Canvas canvas = Engine.UI.UIFactory.Canvas("Canvas");
        // Needs the filled arrays, so it has to come after the fighter loop.
        MenuBuilder.Build(canvas.transform, glide, spotList, fighters);
        PromoBuilder.MenuIcon(canvas.transform);
        AdsBuilder.RatePrompt(canvas.transform);
        AdsBuilder.ConsentPopup(canvas.transform);
    }

    /// <summary>
    /// Unlit, so the colour shows in full whatever the showroom's light. Stage makes one material
    /// per colour and shares it, so a change to warm alters each ring and the stage edge together.
    /// </summary>
    private static Material Glow(Color c) => new("Glow") { color = c, unlit = true };

    private static void Stage(int n, float middle)
    {
        // The extra 30 carries floor and wall about 16 beyond the outermost fighters, which keeps
        // their ends away from the wide opening view.
        float width = (n * Spacing) + 30f;
        SceneKit.Box("Floor", new Vector3(middle, -0.05f, 2f), new Vector3(width, 0.1f, 24f), Floor, null, true)
            .AddComponent<Engine.Physics.BoxCollider>();
        SceneKit.Box("BackWall", new Vector3(middle, 4f, 3.2f), new Vector3(width, 8.2f, 0.2f), Wall, null, true);
        SceneKit.Box("Truss", new Vector3(middle, 4.45f, -1.2f), new Vector3((n * Spacing) + 2f, 0.12f, 0.12f), new Color(0.25f, 0.26f, 0.3f), null, true);
        Material warm = Glow(Accent);
        Material cool = Glow(Cool);

        // Light strips on the wall behind each fighter, and a glowing ring round each plinth.
        for (int i = 0; i < n; i++)
        {
            Vector3 at = FighterPosition(i);
            SceneKit.Shape("Plinth" + i, PrimitiveType.Cylinder, new Vector3(at.X, 0.1f, 0f), new Vector3(1.5f, 0.1f, 1.5f), new Color(0.2f, 0.21f, 0.25f), null, true);
            GameObject ring = SceneKit.Shape("Ring" + i, PrimitiveType.Cylinder, new Vector3(at.X, 0.02f, 0f), new Vector3(1.72f, 0.02f, 1.72f), Accent, null, true);
            ring.GetComponent<MeshRenderer>()!.sharedMaterial = warm;
            // Half a spacing to the side puts the strip midway between neighbours. The wall's
            // front face is at 3.1, the panel's at 3.08 and the strip's at 3.07, so no two faces
            // share a plane and flicker.
            GameObject strip = SceneKit.Box("Strip" + i, new Vector3(at.X - 1.3f, 3.2f, 3.08f), new Vector3(0.06f, 6f, 0.02f), Cool, null, true);
            strip.GetComponent<MeshRenderer>()!.sharedMaterial = cool;
            GameObject panel = SceneKit.Box("WallPanel" + i, new Vector3(at.X, 2.3f, 3.09f), new Vector3(1.9f, 3.4f, 0.02f), new Color(0.13f, 0.15f, 0.2f), null, true);
            _ = panel;
        }

        GameObject edge = SceneKit.Box("StageEdge", new Vector3(middle, 0.005f, -1.6f), new Vector3((n * Spacing) + 2f, 0.01f, 0.05f), Accent, null, true);
        edge.GetComponent<MeshRenderer>()!.sharedMaterial = warm;
    }

    private static GameObject Fighter(int i)
    {
        // Turned by 180 degrees to face -Z, the side where the cameras stand.
        GameObject fighter = EngineObject.Instantiate(FigureFactory.PlayerTemplate(i), FighterPosition(i), QuaternionEx.Euler(0f, 180f, 0f));
        // Drops whatever tag the template carries, so a search by tag does not take a show figure
        // for the player.
        fighter.tag = "Untagged";
        fighter.name = "Fighter" + i;

        // On show only: the line-up takes none of the player's controls.
        FigureFactory.ForShow(fighter);
        fighter.AddComponent<PoseDemo>();
        HeadLookController look = fighter.AddComponent<HeadLookController>();
        // The bones are found step by step down the rig. If one is missing, it and those below it
        // come out null, and the segments are still built with those nulls.
        Transform? spine = fighter.transform.Find(CharacterRig.Hips + "/" + CharacterRig.Spine);
        Transform? chest = spine?.Find(CharacterRig.Chest);
        Transform? head = chest?.Find(CharacterRig.Head);
        look.rootNode = fighter.transform;
        // Two segments share the turn: spine to chest bends a little and slowly, at most 25
        // degrees, while the head alone, first and last in its own segment, does more of it and
        // faster, up to 45.
        look.segments =
        [
            new BendingSegment { firstTransform = spine, lastTransform = chest, bendingMultiplier = 0.25f, maxAngleDifference = 20f, maxBendingAngle = 25f, responsiveness = 3f },
            new BendingSegment { firstTransform = head, lastTransform = head, bendingMultiplier = 0.8f, maxAngleDifference = 35f, maxBendingAngle = 45f, responsiveness = 6f },
        ];
        return fighter;
    }
}
