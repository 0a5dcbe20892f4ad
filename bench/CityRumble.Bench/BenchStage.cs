using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Building;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;

namespace CityRumble.Bench;

/// <summary>What the city benchmarks stand on: the built city and its navigation, the sounds, and a player standing at the spawn point with the camera behind.</summary>
internal static class BenchStage
{
    /// <summary>Builds it; call inside the world's build. Returns the camera.</summary>
    public static Camera CityWithStandingPlayer(CityLayout city)
    {
        Vector3 spawn = city.spawnPoint;
        CityBuilder.Build(city);
        NavMesh.SetActive(CityNavigation.Build(city));
        Game.Audio.SoundManger.Create(SoundBank.Shared);
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = spawn;
        CapsuleCollider body = player.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.9f, 0f);
        body.height = 1.8f;
        body.radius = 0.3f;
        player.AddComponent<Rigidbody>().isKinematic = true;
        return SceneKit.Camera("Main Camera", spawn + new Vector3(0f, 3f, -6f), spawn + new Vector3(0f, 1.4f, 2f));
    }
}
