using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

/// <summary>The player runs across the starting streets of the real city, over every seam between road, crossing, junction and pavement.</summary>
public sealed class StreetWalkTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 2);
    private readonly InMemoryPrefs prefs = new();

    private World world => driver.world;

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Theory]
    [InlineData(258f, 318.5f, 270f)]
    [InlineData(258f, 322f, 270f)]
    [InlineData(258f, 329.3f, 270f)]
    [InlineData(244f, 324f, 90f)]
    [InlineData(246f, 300f, 0f)]
    [InlineData(261f, 300f, 0f)]
    [InlineData(255f, 345f, 180f)]
    [InlineData(300f, 322f, 270f)]
    public void A_run_across_the_streets_never_stops_on_open_ground(float x, float z, float heading)
    {
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        PlayerStage.Build(world, new Vector3(0f, 3f, 0f), QuaternionEx.Euler(15f, heading, 0f), floor: 1f, extra: () => CityBuilder.Build(city));
        GameObject player = PlayerStage.Player();
        player.GetComponent<Rigidbody>()!.Teleport(new Vector3(x, 0.3f, z));
        Run(0.5f);

        Vector3 start = player.transform.position;
        world.input.SetKey(KeyCode.W, true);
        float slowest = float.MaxValue;
        Vector3 where = start;
        // Twelve metres: over the seams near the start, short of the cars parked further on.
        for (int i = 0; i < 50 && Vector3.Distance(player.transform.position, start) < 12f; i++)
        {
            Vector3 before = player.transform.position;
            Run(0.1f);
            GlobalConstant.playerHealth = 100f;
            Vector3 d = player.transform.position - before;
            float speed = new Vector2(d.X, d.Z).Length() / 0.1f;
            if (i > 5 && speed < slowest)
            {
                slowest = speed;
                where = player.transform.position;
            }
        }

        world.input.SetKey(KeyCode.W, false);
        Assert.True(Vector3.Distance(player.transform.position, start) >= 12f, $"ran only to {player.transform.position} from {start}");

        // 4.2 m/s at full run: a catch on a seam shows as a tenth of a second well below it.
        Assert.True(slowest > 3f, $"slowed to {slowest:0.00} m/s at {where}");
        Assert.InRange(player.transform.position.Y, -0.05f, 0.25f);
    }

    private void Run(float seconds) => driver.RunFrames((int)MathF.Round(seconds * 60f), 1f / 60f);
}
