using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Cameras;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Cameras;

/// <summary>The player camera in the real city: swung through every pitch and yaw it stays out of the ground, the buildings and the people.</summary>
public sealed class CameraClearanceTests : IDisposable
{
    private static readonly CityLayout City = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });

    private readonly GameDriver driver = new(seed: 9);
    private readonly InMemoryPrefs prefs = new();

    private World world => driver.world;

    public CameraClearanceTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Theory]
    [InlineData("square")]
    [InlineData("wall")]
    [InlineData("alley")]
    [InlineData("crowd")]
    public void Swung_through_every_pitch_and_yaw_the_camera_stays_out_of_ground_buildings_and_bodies(string spot)
    {
        GameSetup.ConfigurePhysics();
        CityBuilder.Build(City);
        (Vector3 at, float facing) = Spot(spot);
        GameObject player = EngineObject.Instantiate(FigureFactory.Character(FigureFactory.Players[0], "Player", "fightingOrgan"), at, QuaternionEx.Euler(0, facing, 0));
        player.GetComponent<Rigidbody>()!.isKinematic = true;
        player.layer = LayerMask.NameToLayer("Player");
        if (spot == "crowd")
        {
            // A ring of people round the fighter, where the orbiting camera has to pass them.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Vector3 p = at + new Vector3(MathF.Sin(a) * (1.3f + (i % 3)), 0f, MathF.Cos(a) * (1.3f + (i % 3)));
                EngineObject.Instantiate(FigureFactory.PedestrianTemplate(i), p, Quaternion.Identity).GetComponent<Rigidbody>()!.isKinematic = true;
            }
        }

        PlayerCamera cam = Rig(at);
        int bodies = 0;
        float lowest = float.MaxValue;
        float faintest = 1f;
        for (int frame = 0; frame < 60 * 16; frame++)
        {
            float t = frame / 60f;

            // Yaw all the way round twice; pitch from one limit to the other every two seconds; the
            // shooting framing for the last quarter.
            cam.x = facing + (t * 45f);
            cam.y = -40f + (100f * Mathf.PingPong(t / 2f, 1f));
            GlobalConstant.shootPos = t > 12f;
            driver.Frame(1f / 60f);
            if (frame < 30)
            {
                continue;
            }

            Vector3 c = cam.transform.position;
            string where = $"{spot}, frame {frame}, yaw {cam.xSmooth:0} pitch {cam.ySmooth:0}, camera {c}";
            float ground = GroundBelow(c, at.Y + 3f);
            lowest = MathF.Min(lowest, c.Y - ground);
            Assert.True(c.Y > ground + 0.15f, $"{where}: {c.Y - ground:0.00} m over the ground");
            foreach (Collider hit in Physics.OverlapSphere(c, 0.12f, GamePlayScene.CameraCollisionMask))
            {
                Assert.True(hit.transform.IsChildOf(player.transform), $"{where}: inside {hit.gameObject.name} {hit.GetType().Name} {hit.transform.position} {hit.bounds} ray {Physics.Raycast(player.transform.position + new Vector3(0, 1.7f, 0), c - player.transform.position - new Vector3(0, 1.7f, 0), out RaycastHit rh, 10f, GamePlayScene.CameraCollisionMask)} {rh.distance} {(rh.collider != null ? rh.collider.gameObject.name : "")} head {player.transform.position}");
            }

            // Inside or at the fighter's body he is not drawn; near it he is fading.
            float gap = CameraFade.SurfaceDistance(player.transform, c);
            faintest = MathF.Min(faintest, cam.targetOpacity);
            if (gap < 0.05f)
            {
                bodies++;
                Assert.True(cam.targetOpacity == 0f, $"{where}: {gap:0.00} m from the fighter's body, opacity {cam.targetOpacity:0.00}");
                Assert.All(player.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.sharedMaterial!.color.a == 0f, $"{where}: {r.gameObject.name} shows"));
            }
            else if (gap > 1f)
            {
                Assert.Equal(1f, cam.targetOpacity);
            }
        }

        // Back to the wall the camera comes to the fighter and he is not drawn; in the alley it comes
        // near enough to fade him; on open ground looking up takes it down to the road, not through.
        Assert.True(spot != "wall" || bodies > 0, "the camera never came to the fighter at the wall");
        Assert.True(spot != "alley" || faintest < 1f, "the fighter never faded in the alley");
        Assert.True(spot != "square" || lowest is > 0.15f and < 0.5f, $"lowest {lowest:0.00} m over the square");
        GlobalConstant.shootPos = false;
        driver.Frame(1f / 60f);
    }

    [Fact]
    public void Away_from_the_fighter_his_own_look_comes_back()
    {
        GameSetup.ConfigurePhysics();
        CityBuilder.Build(City);
        (Vector3 at, float facing) = Spot("wall");
        // The real fighter, his controls and all.
        GameObject player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), at, QuaternionEx.Euler(0, facing, 0));
        player.GetComponent<Rigidbody>()!.isKinematic = true;
        Dictionary<MeshRenderer, Color> looks = player.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r, r => r.sharedMaterial!.color);
        PlayerCamera cam = Rig(at);

        // Back to the wall: the camera is at his head and he is gone; turned round, he is back as he was.
        Settle(cam, facing, 10f);
        Assert.True(cam.targetOpacity == 0f, $"cam {cam.transform.position} player {player.transform.position} facing {facing} dist {cam.currentDistance}");
        Settle(cam, facing + 180f, 10f);
        Assert.Equal(1f, cam.targetOpacity);
        Assert.All(looks, kv =>
        {
            Assert.Equal(kv.Value, kv.Key.sharedMaterial!.color);
            Assert.False(kv.Key.sharedMaterial!.transparent && kv.Value.a == 1f);
        });
    }

    private void Settle(PlayerCamera cam, float yaw, float pitch) =>
        driver.RunFrames(120, 1f / 60f, beforeEach: _ =>
        {
            cam.x = yaw;
            cam.y = pitch;
        });

    private PlayerCamera Rig(Vector3 at)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = at + new Vector3(0, 3, -6);
        camGo.AddComponent<Camera>();
        PlayerCamera cam = camGo.AddComponent<PlayerCamera>();
        cam.cameraDistance = 4.5f;
        cam.targetOffset = new Vector3(0.4f, 1.7f, 0f);
        cam.ShotingCameraDistanc = 2.2f;
        cam.ShootingtargetOffset = new Vector3(0.6f, 1.6f, 0f);
        cam.lineOfSightMask = 1 << CityBuilder.BuildingLayer;
        cam.collisionMask = GamePlayScene.CameraCollisionMask;
        return cam;
    }

    /// <summary>Where the fighter stands, and which way he faces.</summary>
    private static (Vector3 at, float facing) Spot(string spot)
    {
        Vector3 spawn = City.spawnPoint;
        switch (spot)
        {
            case "wall":
                {
                    // The facade nearest the spawn point, the fighter's back against it.
                    BuildingLot b = City.buildings.MinBy(l => Vector2.Distance(new Vector2(l.center.X, l.center.Z), new Vector2(spawn.X, spawn.Z)))!;
                    Vector3 d = spawn - b.center;
                    float half = 0.31f;
                    return MathF.Abs(d.X) / b.size.X > MathF.Abs(d.Z) / b.size.Z
                        ? (new Vector3(b.center.X + (MathF.Sign(d.X) * ((b.size.X / 2f) + half)), 0f, b.center.Z), MathF.Sign(d.X) > 0 ? 90f : -90f)
                        : (new Vector3(b.center.X, 0f, b.center.Z + (MathF.Sign(d.Z) * ((b.size.Z / 2f) + half))), MathF.Sign(d.Z) > 0 ? 0f : 180f);
                }

            case "alley":
                {
                    // The narrow way between two buildings of one block, side by side along x.
                    foreach (BuildingLot a in City.buildings)
                    {
                        foreach (BuildingLot b in City.buildings)
                        {
                            float gap = b.center.X - (b.size.X / 2f) - (a.center.X + (a.size.X / 2f));
                            float zLo = MathF.Max(a.center.Z - (a.size.Z / 2f), b.center.Z - (b.size.Z / 2f));
                            float zHi = MathF.Min(a.center.Z + (a.size.Z / 2f), b.center.Z + (b.size.Z / 2f));
                            if (gap is > 1f and < 2f && zHi - zLo > 6f)
                            {
                                return (new Vector3(a.center.X + (a.size.X / 2f) + (gap / 2f), 0f, (zLo + zHi) / 2f), 0f);
                            }
                        }
                    }

                    throw new InvalidOperationException("no alley in the city");
                }

            default:
                return (spawn, 0f);
        }
    }

    /// <summary>The height of the ground or road straight under a point, bodies left out.</summary>
    private static float GroundBelow(Vector3 p, float from)
    {
        int ground = (1 << LayerMask.Default) | (1 << LayerMask.NameToLayer("Ground"));
        foreach (RaycastHit hit in Physics.RaycastAll(new Vector3(p.X, from, p.Z), -Vector3.UnitY, 100f, ground))
        {
            if (hit.collider.attachedRigidbody is null)
            {
                return hit.point.Y;
            }
        }

        return float.NegativeInfinity;
    }
}
