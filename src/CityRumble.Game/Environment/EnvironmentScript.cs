using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Game.Environment;

/// <summary>Keeps six clouds drifting over a flat backdrop: each that leaves on the left is replaced on the right.</summary>
public class EnvironmentScript : Behaviour
{
    public const int Count = 6;
    public const float EnterX = 15f;
    public const float MinY = 2f;
    public const float MaxY = 4f;

    public List<GameObject?> clouds = [];

    /// <summary>
    /// Seconds of drift the first six are given before they are first drawn, so a short screen opens on a sky
    /// already spread out (0: they all start at the right edge). Their replacements start at the edge.
    /// </summary>
    public float prewarmSeconds;

    public override void Start()
    {
        for (int i = 0; i < Count; i++)
        {
            if (Create()?.GetComponent<CloudScript>() is { } cloud)
            {
                cloud.prewarmSeconds = prewarmSeconds;
            }
        }
    }

    /// <summary>Adds one cloud at the right edge; templates missing from the list are drawn from those there are.</summary>
    public void CreateClouds() => Create();

    private GameObject? Create()
    {
        GameObject?[] usable = clouds.Where(c => c is not null).ToArray();
        if (usable.Length == 0)
        {
            return null;
        }

        int index = Engine.Core.Random.Range(0, Count) % usable.Length;
        float y = Engine.Core.Random.Range(MinY, MaxY);
        return Instantiate(usable[index]!, new Vector3(EnterX, y, 0f), Quaternion.Identity);
    }
}
