/*
 * Checks the chase camera's heading arithmetic, its damped follow, its stop at walls and its
 * freeze at game over. Stage builds a car and a camera, runs one frame, then puts the camera back
 * in the starting pose, so a test can change damping or mask and measure a single step from known
 * numbers. The damping and wall tests call Follow directly, while the game-over test drives whole
 * frames through the world. GlobalConstant is static state shared with other tests, so Stage
 * resets it first.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Cameras;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.Cameras;

public sealed class VehicleCameraTests
{
    private const int WallLayer = 9;
    private readonly World world = World.Reset(22);

    /// <summary>
    /// The step is wanted minus current, brought into the half turn either side of zero: 350 - 10 =
    /// 340 becomes -20, and 725 loses two full turns to give 5. An exact half turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(270f, 0f, -90f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(725f, 0f, 5f)]
    [InlineData(-30f, 20f, -50f)]
    public void The_heading_turns_the_shorter_way(float wanted, float current, float step) =>
        Assert.Equal(step, VehicleCamera.HeadingStep(wanted, current), 3);

    public enum Damping
    {
        None,
        AtOnce,
        Half,
    }

    [Theory]
    [InlineData(Damping.None)]
    [InlineData(Damping.AtOnce)]
    [InlineData(Damping.Half)]
    public void Damping_sets_how_far_heading_and_height_follow_in_one_step(Damping damping)
    {
        (VehicleCamera cam, Transform car) = Stage(carYaw: 350f, camYaw: 10f, camHeight: 6f);
        // At 1/60 s a rate of 100 gives 1.67, clamped to 1, so the camera arrives at once; a rate
        // of 30 gives 0.5.
        float rate = damping switch { Damping.None => 0f, Damping.AtOnce => 100f, _ => 30f };
        cam.rotationDamping = rate;
        cam.heightDamping = rate;
        cam.Follow(1f / 60f);

        float k = Math.Clamp(rate / 60f, 0f, 1f);
        float heading = 10f + (-20f * k);
        // The target height is 0.5 + 1.5 = 2, so from 6 the half case ends at 4, while its heading
        // goes from 10 to 0.
        float height = 6f + ((car.position.Y + cam.height - 6f) * k);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, QuaternionEx.Euler(0f, heading, 0f));
        Vector3 expected = car.position + new Vector3(0f, cam.height, 0f) + (back * cam.distance);
        Assert.Equal(expected.X, cam.transform.position.X, 3);
        Assert.Equal(expected.Z, cam.transform.position.Z, 3);
        Assert.Equal(height, cam.transform.position.Y, 3);

        // Whatever the damping, the camera looks at the car.
        Vector3 toCar = Vector3.Normalize(car.position - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, toCar) > 0.9999f);
    }

    /// <summary>
    /// With a distance of 5, a wall at 2 stops the camera only if its layer is in the mask, and a
    /// wall at 7 is out of reach either way.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    [InlineData(true, 7f)]
    public void A_wall_on_the_mask_nearer_than_the_distance_brings_the_camera_to_it(bool onMask, float wallAt)
    {
        (VehicleCamera cam, Transform car) = Stage(carYaw: 0f, camYaw: 0f, camHeight: 3f, wallBehindAt: wallAt);
        cam.lineOfSightMask = onMask ? 1 << WallLayer : 0;
        cam.heightDamping = 0f;
        cam.Follow(1f / 60f);
        float behind = car.position.Z - cam.transform.position.Z;
        // The wall's centre lies at wallAt and half its thickness is 0.05, so a wall at 2 stops
        // the camera at 1.95.
        float expected = onMask && wallAt < cam.distance ? wallAt - 0.05f : cam.distance;
        Assert.Equal(expected, behind, 2);
        Assert.Equal(3f, cam.transform.position.Y, 3);
    }

    [Fact]
    public void At_game_over_the_camera_stays_where_it_is()
    {
        (VehicleCamera cam, _) = Stage(carYaw: 90f, camYaw: 0f, camHeight: 3f);
        cam.rotationDamping = 100f;
        Vector3 before = cam.transform.position;
        GlobalConstant.isGameOver = true;
        try
        {
            world.Frame(1f / 60f);
            Assert.Equal(before, cam.transform.position);
            GlobalConstant.isGameOver = false;
            // The same frame with the flag down must move the camera, which shows that the flag
            // held it before.
            world.Frame(1f / 60f);
            Assert.NotEqual(before, cam.transform.position);
        }
        finally
        {
            // The flag is static, so a failed assertion would otherwise leave it raised for later
            // tests.
            GlobalConstant.isGameOver = false;
        }
    }

    private (VehicleCamera cam, Transform car) Stage(float carYaw, float camYaw, float camHeight, float? wallBehindAt = null)
    {
        GlobalConstant.ResetForTests();
        VehicleCamera cam = null!;
        Transform car = null!;
        world.Build(() =>
        {
            var vehicle = new GameObject("Car");
            vehicle.transform.position = new Vector3(0f, 0.5f, 0f);
            vehicle.transform.rotation = QuaternionEx.Euler(0f, carYaw, 0f);
            car = vehicle.transform;
            var go = new GameObject("Chase");
            go.transform.position = new Vector3(0f, camHeight, -5f);
            go.transform.rotation = QuaternionEx.Euler(0f, camYaw, 0f);
            cam = go.AddComponent<VehicleCamera>();
            cam.distance = 5f;
            cam.height = 1.5f;
            cam.target = car;
            if (wallBehindAt is float d)
            {
                // A wall 10 cm thick across the view, its near face d metres behind the pivot.
                var wall = new GameObject("Wall") { layer = WallLayer };
                wall.transform.position = new Vector3(0f, 2f, -d);
                wall.transform.localScale = new Vector3(10f, 6f, 0.1f);
                wall.AddComponent<BoxCollider>();
            }
        });
        world.Frame(1f / 60f);

        // Back to the starting pose the frame moved it from.
        cam.transform.position = new Vector3(0f, camHeight, -5f);
        cam.transform.rotation = QuaternionEx.Euler(0f, camYaw, 0f);
        return (cam, car);
    }
}
