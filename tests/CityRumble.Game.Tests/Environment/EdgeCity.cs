using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Environment;

/// <summary>
/// A small city of two by two blocks with its harbour, built as play builds it (the world's wall, the
/// walkable mesh), the control manager and a main camera. Frames of 0.02 s: one physics step each.
/// </summary>
internal sealed class EdgeCity : IDisposable
{
    public const float Dt = 0.02f;

    public readonly GameDriver driver = new(seed: 11);
    public readonly InMemoryPrefs prefs = new();
    public readonly CityLayout city = CityGenerator.Generate(new CitySettings { seed = 7, blocksX = 2, blocksZ = 2 });
    public readonly Camera camera;

    public World world => driver.world;

    public EdgeCity(Action<CityLayout>? extra = null)
    {
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        Camera cam = null!;
        world.Build(() =>
        {
            CityBuilder.Build(city);
            NavMesh.SetActive(CityNavigation.Build(city));
            _ = new GameObject("ControlManager").AddComponent<Packages.Vehicles.ControlManager>();
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            extra?.Invoke(city);
        });
        camera = cam;
    }

    public (float minX, float minZ, float maxX, float maxZ) ring => WorldEdge.Ring(city);

    public void Run(float seconds, Action? eachFrame = null) => driver.RunFor(seconds, Dt, afterEach: _ => eachFrame?.Invoke());

    /// <summary>The camera a few metres behind and above a point, looking along a heading.</summary>
    public void LookAlong(Vector3 at, Vector3 heading)
    {
        Vector3 h = Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z));
        camera.transform.position = at - (h * 5f) + new Vector3(0f, 2.5f, 0f);
        camera.transform.rotation = Engine.Mathematics.QuaternionEx.LookRotation(h, Vector3.UnitY);
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }
}
