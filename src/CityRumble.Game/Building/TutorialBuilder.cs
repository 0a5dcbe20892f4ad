/*
 * Lays out the tutorial as a text panel on the canvas and a trail of trigger points in the world,
 * and ties the two together. Build makes the panel before the points, since each point's GuideText
 * is handed the guide and its continue button. From then on the GuidController and GuideText
 * components carry the run of play; nothing here runs per frame. Points is computed from Chain,
 * and static fields are set in textual order, so Chain has to stay declared above it. Points
 * carries the texts filled with a fresh ActionMap, while Build reads the raw templates in Chain.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Environment;
using CityRumble.Game.Hud;

namespace CityRumble.Game.Building;

/// <summary>The first-run tutorial: the guide panel over the display of play and the chain of glowing points from the spawn.</summary>
public static class TutorialBuilder
{
    /// <summary>The points' places from the spawn (the fighter starts facing +z), what each says (the keys in braces, <see cref="ControlTexts"/>) and whether it pays.</summary>
    public static readonly (Vector3 offset, bool pays, string[] templates)[] Chain =
    [
        (new Vector3(0f, 0f, 3.5f), false,
        [
            "Welcome to the city! Walk with {MoveForward}, {MoveLeft}, {MoveBack} and {MoveRight}.",
            "Move the mouse to look round; the camera follows you.",
            "Walk into each glowing ring to learn something new.",
        ]),
        (new Vector3(-5f, 0f, 7f), false,
        [
            "Hold {Sprint:long} to sprint while your stamina lasts.",
            "Stamina is the bar at the top left: rest and it comes back.",
        ]),
        (new Vector3(-11f, 0f, 4f), true,
        [
            "Hold {Punch} to punch and {Kick} to kick the people who stand up to you.",
            "Beaten fighters drop money: walk over it to pick it up.",
            "Here are 200 coins to start you off.",
        ]),
        (new Vector3(-14f, 0f, -2f), false,
        [
            "Press {ShootMode} to take up your pistol and {FightMode} to put it away.",
            "In shoot mode hold {Fire} or the left mouse button to fire; {SwitchGun} swaps guns.",
        ]),
        (new Vector3(-9f, 0f, -7f), false,
        [
            "Walk up to a car's door or beside a bike and press {GetInOut} to get in.",
            "Press {GetInOut} again at the wheel to get out.",
        ]),
        (new Vector3(-3f, 0f, -5f), true,
        [
            "Coins buy guns at the gun shop points and new fighters in the menu.",
            "Take 200 more coins, and go and make the city yours!",
        ]),
    ];

    /// <summary>The points as they read with the default keys.</summary>
    public static readonly (Vector3 offset, bool pays, string[] sentences)[] Points =
        [.. Chain.Select(p => (p.offset, p.pays, p.templates.Select(t => ControlTexts.Fill(t, new ActionMap())).ToArray()))];

    /// <summary>Builds the guide and its points; only the first point is lit at the start.</summary>
    public static GuidController Build(Transform canvas, GameObject? mainControl, Vector3 spawn, Transform? parent = null)
    {
        GuidController guide = Panel(canvas, mainControl);
        var root = new GameObject("GuidePoints", parent);
        // Points is projected one for one from Chain, so its length also fits the Chain index used
        // in the loop.
        var points = new GameObject[Points.Length];
        // Runs backwards because each point needs a reference to its successor: with six entries,
        // index 5 is made first without one, then index 4 is given points[5], and so on down to 0.
        for (int i = Points.Length - 1; i >= 0; i--)
        {
            (Vector3 offset, bool pays, string[] templates) = Chain[i];
            // Names count from 1 while the index counts from 0. The offset is added along the
            // world axes, so the trail does not turn with the way the fighter faces.
            GameObject point = Point("GuidePoint" + (i + 1), spawn + offset, root.transform);
            GuideText text = point.AddComponent<GuideText>();
            // Spread into a new collection, so a change made through the component cannot reach
            // the shared static Chain.
            text.sentenceTemplates = [.. templates];
            // Filled once, at build time, through ControlTexts.Current; the templates set above
            // stay beside it with their braces intact.
            text.sentenceList = [.. templates.Select(ControlTexts.Current)];
            // Looked up by the child name that Point gives it; if the two names drift apart, the
            // particle is silently left null.
            text.particle = point.transform.Find("Marker")?.gameObject;
            text.guidController = guide;
            text.continubtn = guide.btnContinue;
            text.isMoneyRecieve = pays;
            if (i + 1 < Points.Length)
            {
                text.nextPoint.Add(points[i + 1]);
            }
            else
            {
                // The last point has no successor, so it carries TutorialDone in place of a
                // nextPoint entry.
                point.AddComponent<TutorialDone>();
            }

            // Done after the components are added and wired, so index 0, the last one built, is
            // the one left active.
            point.SetActive(i == 0);
            points[i] = point;
        }

        return guide;
    }

    /// <summary>
    /// Makes the trigger on the point itself and all the visuals under one "Marker" child, which
    /// lets the caller hand the look to GuideText separately from the trigger.
    /// </summary>
    private static GameObject Point(string name, Vector3 at, Transform parent)
    {
        var point = new GameObject(name, parent);
        point.transform.position = at;
        SphereCollider trigger = point.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.2f;
        // Raised by 1 with a radius of 1.2, the sphere reaches from 0.2 below the point to 2.2
        // above it, about a standing body's height.
        trigger.center = new Vector3(0f, 1f, 0f);

        // Made anew in each call, so recolouring one point's ring leaves the others alone; the 0.8
        // alpha goes with the transparent flag.
        var glow = new Material("GuideGlow") { color = new Color(0.3f, 0.85f, 1f, 0.8f), unlit = true, transparent = true };
        var marker = new GameObject("Marker", point.transform);
        marker.transform.localPosition = Vector3.Zero;
        GameObject ring = SceneKit.Shape("Ring", PrimitiveType.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(2.2f, 0.02f, 2.2f), Color.white, marker.transform);
        ring.GetComponent<MeshRenderer>()!.sharedMaterial = glow;
        // The gem bobs over the ring (the marker's own clip, started on its first frame) and spins.
        var lift = new GameObject("Float", marker.transform);
        // A separate carrier for the gem: the clip moves this object and RotationController turns
        // the gem beneath it, so the two motions do not write to the same transform.
        lift.transform.localPosition = new Vector3(0f, 1.9f, 0f);
        LegacyAnimation bob = marker.AddComponent<LegacyAnimation>();
        bob.playAutomatically = false;
        // The clip finds its target by the name "Float", which must match the object above. It
        // rises 0.25 in 0.8 s and is back at 1.6 s, and equal first and last keys let a repeat
        // join without a jump.
        bob.clip = new AnimationClip("Bob", 1.6f, true)
            .Move("Float", 0f, Vector3.Zero)
            .Move("Float", 0.8f, new Vector3(0f, 0.25f, 0f))
            .Move("Float", 1.6f, Vector3.Zero);
        marker.AddComponent<AnimationPlay>();
        GameObject gem = SceneKit.Shape("Gem", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f), Color.white, lift.transform);
        gem.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("GuideGem") { color = new Color(1f, 0.85f, 0.2f), unlit = true };
        RotationController spin = gem.AddComponent<RotationController>();
        spin.speedX = 30f;
        spin.speedY = 90f;
        spin.speedZ = 45f;
        return point;
    }

    private static GuidController Panel(Transform canvas, GameObject? mainControl)
    {
        // The guide lives on its own object, not under the panel, so hiding the panel does not
        // switch off the component that has to show it again.
        GuidController guide = new GameObject("GuidController").AddComponent<GuidController>();
        Image panel = UIFactory.Image("guidPannel", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(920f, 190f), new Color(0.04f, 0.06f, 0.1f, 0.88f));
        // With the pivot on the bottom edge, the 40 in the position is the gap between the
        // canvas's bottom and the panel's.
        panel.rectTransform.pivot = new Vector2(0.5f, 0f);
        Image edge = UIFactory.Image("Edge", panel.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920f, 4f), new Color(0.3f, 0.85f, 1f));
        edge.rectTransform.pivot = new Vector2(0.5f, 1f);
        // Decorations and texts are taken out of pointer hits, leaving those to the buttons.
        edge.raycastTarget = false;
        UIFactory.Label("GuideTitle", panel.transform, new Vector2(0f, 1f), new Vector2(120f, -26f), new Vector2(200f, 30f), "GUIDE", 22, TextAnchor.MiddleLeft, new Color(0.3f, 0.85f, 1f)).raycastTarget = false;
        Text sentence = UIFactory.Label("sentence", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(860f, 80f), string.Empty, 28, TextAnchor.MiddleLeft, Color.white);
        sentence.raycastTarget = false;

        Button go = MenuBuilder.MenuButton("ContinueButton", panel.transform, new Vector2(1f, 0f), new Vector2(-110f, 34f), new Vector2(190f, 46f), "CONTINUE", new Color(0.16f, 0.62f, 0.32f), 22);
        go.onClick.AddCall(guide, nameof(GuidController.ContinueButton));
        // Skip has the same anchor, position and size as Continue, so only one of the two should
        // be active at a time.
        Button skip = MenuBuilder.MenuButton("skipBtn", panel.transform, new Vector2(1f, 0f), new Vector2(-110f, 34f), new Vector2(190f, 46f), "SKIP", new Color(0.3f, 0.33f, 0.4f), 22);
        skip.onClick.AddCall(guide, nameof(GuidController.skipBtn));
        Button exit = MenuBuilder.MenuButton("ExitButton", panel.transform, new Vector2(1f, 1f), new Vector2(-24f, -22f), new Vector2(34f, 30f), "X", new Color(0.7f, 0.2f, 0.2f), 20);
        exit.onClick.AddCall(guide, nameof(GuidController.ExitButton));

        guide.sentence = sentence;
        guide.guidPannel = panel.gameObject;
        guide.mainControl = mainControl;
        guide.btnContinue = go.gameObject;
        guide.btnSkip = skip.gameObject;
        // Both buttons are switched off in their own right as well as the panel, so activating the
        // panel alone brings up just the text and the exit button.
        go.gameObject.SetActive(false);
        skip.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return guide;
    }
}
