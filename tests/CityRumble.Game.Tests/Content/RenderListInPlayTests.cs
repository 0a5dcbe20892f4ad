/*
 * Plays the GamePlay scene for 150 frames at a forced quality level and compares two sets of mesh,
 * material and position on every fifth frame. The expected set starts from the MeshRenderers found
 * in the world and repeats the level-of-detail choice by hand; the actual set starts from the
 * render list's items. Both pass through Drawn with the same views, so culling is applied alike
 * and what differs is the content of the list.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

/// <summary>
/// In the play scene, with its people, traffic, minimap and interface, the render list hands the host
/// everything it would have drawn from a list of every renderer, frame after frame, while far people
/// switch to their simpler figure and back.
/// </summary>
public sealed class RenderListInPlayTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 3);
    private readonly InMemoryPrefs prefs = new();

    public RenderListInPlayTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_host_draws_from_the_list_what_it_would_from_every_renderer(int quality)
    {
        World world = driver.world;
        GameSetup.Install(world);
        QualitySettings.forcedLevel = quality;
        world.device.width = 1280;
        world.device.height = 720;
        world.LoadSceneNow("GamePlay");
        int farFigures = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            driver.Frame(1f / 60f);
            // Frames 4, 9 and so on up to 149 are checked, 30 in all; the others only move the
            // scene on.
            if (frame % 5 != 4)
            {
                continue;
            }

            RenderList list = world.rendering.list;
            var views = new List<(CameraView view, FrustumCuller culler)>();
            int main = -1;
            // Starting below zero lets even a view of no area become the main one. Only views
            // without a target of their own compete, the largest wins, and a tie keeps the
            // earlier.
            float best = -1f;
            foreach (CameraView v in list.cameras)
            {
                // The viewport is a fraction of the target or, without one, of the screen: a width
                // of 0.5 on a 1280 screen gives 640.
                float w = (v.target?.width ?? list.screenWidth) * v.viewport.width;
                float h = (v.target?.height ?? list.screenHeight) * v.viewport.height;
                if (v.target is null && w * h > best)
                {
                    best = w * h;
                    main = views.Count;
                }

                views.Add((v, FrustumCuller.For(v, w / h, list.lighting.drawDistance)));
            }

            Assert.True(main >= 0);
            // Scales the level choice against the detail of quality level 1; the bias is 1 when
            // the two factors are equal.
            float bias = list.lighting.detailFactor / QualitySettings.DetailFactor(1);
            var expected = new HashSet<(Mesh, Material, Vector3)>();
            foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
            {
                if (!r.enabled || r.mesh is null || r.sharedMaterial is null)
                {
                    continue;
                }

                // A renderer with a negative lod, or with no group above it, skips the level
                // choice and goes straight to the visibility test.
                if (r.lod >= 0 && r.GetComponentInParent<LODGroup>() is { } group)
                {
                    int level = group.LevelFor(views[main].view, bias);
                    // Counted before culling, so a far figure outside the views counts too.
                    farFigures += level == 1 && r.lod == 1 ? 1 : 0;
                    if (level != r.lod)
                    {
                        continue;
                    }
                }

                if (Drawn(views, r.bounds, r.gameObject.layer, r.isStatic, list.lighting.detailFactor))
                {
                    // Being a set, it holds renderers that share mesh, material and position once.
                    // Rotation and scale are not compared.
                    expected.Add((r.mesh, r.sharedMaterial, r.transform.position));
                }
            }

            var actual = new HashSet<(Mesh, Material, Vector3)>();
            foreach (DrawItem item in list.items)
            {
                if (Drawn(views, item.worldBounds, item.layer, item.isStatic, list.lighting.detailFactor))
                {
                    actual.Add((item.mesh, item.material, item.world.Translation));
                }
            }

            Assert.True(expected.SetEquals(actual), $"frame {frame}: {expected.Except(actual).Count()} missing, {actual.Except(expected).Count()} extra");
            // Without this, a list that simply held far too much could still match, since Drawn
            // filters both sides.
            Assert.True(list.items.Count < world.rendering.rendererCount / 3);
        }

        // Had no figure switched to level 1, the comparison would have passed without testing the
        // switch.
        Assert.True(farFigures > 0);
    }

    /// <summary>
    /// One view that draws the layer and sees the bounds is enough. Static things are exempt from
    /// the detail distance; moving ones must also be within it.
    /// </summary>
    private static bool Drawn(List<(CameraView view, FrustumCuller culler)> views, in Bounds b, int layer, bool isStatic, float detail)
    {
        foreach ((CameraView view, FrustumCuller culler) in views)
        {
            if (view.DrawsLayer(layer) && culler.IsVisible(b) && (isStatic || culler.WithinDetailDistance(b, detail)))
            {
                return true;
            }
        }

        return false;
    }
}
