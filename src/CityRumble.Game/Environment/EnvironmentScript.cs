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

    public override void Start()
    {
        for (int i = 0; i < Count; i++)
        {
            CreateClouds();
        }
    }

    /// <summary>Adds one cloud at the right edge; templates missing from the list are drawn from those there are.</summary>
    public void CreateClouds()
    {
        GameObject?[] usable = clouds.Where(c => c is not null).ToArray();
        if (usable.Length == 0)
        {
            return;
        }

        int index = Engine.Core.Random.Range(0, Count) % usable.Length;
        float y = Engine.Core.Random.Range(MinY, MaxY);
        Instantiate(usable[index]!, new Vector3(EnterX, y, 0f), Quaternion.Identity);
    }
}
