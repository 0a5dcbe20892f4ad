/*
 * Builds the play city from the same seed as the game and drives real cars through it with the W
 * key. The field initialiser resets the world first; the constructor then clears the global state,
 * sets up physics and builds the city into that world. Each test places a car, makes it the
 * player's, lets it settle for half a second and then steps frames by hand, so that it can watch
 * height, water contact or game over on every frame.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>The play city's own streets, kerbs, parked cars and buildings, with the player at the wheel.</summary>
public sealed class CityDriveTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly World world = World.Reset(8);
    private readonly MemoryLogSink log = new();
    private readonly CityLayout city;

    public CityDriveTests()
    {
        GlobalConstant.ResetForTests();
        Debug.AddSink(log);
        GameSetup.ConfigurePhysics();
        city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        CityBuilder.Build(city, null, false);
    }

    /// <summary>
    /// The sink was added to the static Debug, so it has to come off or it would go on collecting
    /// from later tests.
    /// </summary>
    public void Dispose() => Debug.RemoveSink(log);

    private void Run(float seconds)
    {
        // Rounding keeps the frame count right although 1/60 is inexact: 0.5 s gives 30 frames,
        // where cutting off could give 29.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            world.Frame(Step);
        }
    }

    // The three lanes nearest the spawn point that run on for 30 m or more (the road goes on straight past the junction).
    public static TheoryData<int> Lanes() => [0, 1, 2];

    [Theory]
    [MemberData(nameof(Lanes))]
    public void The_player_holding_W_drives_a_car_30_m_along_a_road_in_5_s_and_it_stays_on_it(int which)
    {
        // ElementAt throws if fewer than three lanes are longer than 30 m, so a city without them
        // fails here.
        Lane lane = city.lanes.lanes.Where(l => l.length > 30f).OrderBy(l => Vector3.Distance(l.start, city.spawnPoint)).ElementAt(which);
        Vector3 at = lane.start + (lane.direction * 2f);
        // Yaw is measured from +Z towards +X, hence X before Z: a lane along +X gives 90 degrees,
        // one along -Z gives 180.
        float yaw = MathF.Atan2(lane.direction.X, lane.direction.Z) * 180f / MathF.PI;
        GameObject car = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[2]), at + new Vector3(0f, 0.1f, 0f), QuaternionEx.Euler(0f, yaw, 0f));
        car.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Player;
        Run(0.5f);
        Vector3 start = car.transform.position;
        world.input.SetKey(KeyCode.W, true);
        float lowest = float.MaxValue;
        // 300 frames at 60 a second are the 5 s; the loop is written out to catch the lowest
        // height on the way, which a check at the end would miss.
        for (int i = 0; i < 300; i++)
        {
            world.Frame(Step);
            lowest = MathF.Min(lowest, car.transform.position.Y);
        }

        world.input.SetKey(KeyCode.W, false);
        Vector3 moved = car.transform.position - start;
        float along = Vector3.Dot(moved, lane.direction);
        // The cross product of up and the lane's direction points sideways, so this is the drift
        // from the lane's line, whichever side it is on.
        float across = MathF.Abs(Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, lane.direction)));
        Assert.True(along >= 30f, $"moved {along:0.0} m along the lane");
        Assert.InRange(across, 0f, 1.5f);
        Assert.InRange(lowest, -0.1f, 0.5f);
        Assert.Equal(0, car.GetComponent<AIVehicle>()!.putBackCount);
        Assert.True(car.GetComponent<RaycastVehicle>()!.speedKmh > 40f);
    }

    [Fact]
    public void A_car_driven_off_the_quay_into_the_harbour_ends_play_2_s_after_it_reaches_the_water()
    {
        (_, _, _, float quay, float surface) = city.water;
        // The start is 14 m from the quay on its +Z side, and the yaw of 180 degrees below faces
        // the car towards -Z, over the edge.
        var at = new Vector3(city.spawnPoint.X, 0.1f, quay + 14f);
        GameObject car = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[3]), at, QuaternionEx.Euler(0f, 180f, 0f));
        GameObject harbour = GameObject.FindWithTag("pool")!;
        Assert.NotNull(harbour.GetComponent<Game.Player.Pool>());
        car.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Player;
        Run(0.5f);
        world.input.SetKey(KeyCode.W, true);
        float wet = float.NaN;
        float over = float.NaN;
        for (float t = 0f; t < 10f && float.IsNaN(over); t += Step)
        {
            world.Frame(Step);
            // The NaN test keeps the first frame below the surface; later frames leave the time as
            // it is.
            if (float.IsNaN(wet) && car.transform.position.Y < surface)
            {
                wet = t;
            }

            if (GlobalConstant.isGameOver)
            {
                over = t;
            }
        }

        Assert.False(float.IsNaN(wet), $"the car never reached the water: it is at {car.transform.position}");
        // If play had not ended, over would still be NaN and this range would fail too, so no
        // separate check is needed.
        Assert.InRange(over - wet, 1.6f, 2.6f);
    }
}
