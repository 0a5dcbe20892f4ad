using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.State;

namespace CityRumble.Bench;

/// <summary>
/// Not a timing: the people benchmark's world run for a number of frames, then one hash of every
/// object's world position and rotation, bit for bit. Two builds that hash alike moved everything alike.
/// </summary>
public static class PoseHash
{
    public static int Run(int people, int frames)
    {
        World world = PeopleBench.Populate(people);
        for (int i = 0; i < frames; i++)
        {
            GlobalConstant.playerHealth = 100f;
            world.Frame(1f / 60f);
        }

        ulong hash = 14695981039346656037UL;
        int count = 0;
        foreach (GameObject go in world.AllObjects())
        {
            Transform t = go.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }

            count++;
        }

        Console.WriteLine($"posehash people={people} frames={frames} objects={count} hash={hash:x16}");
        return 0;
    }
}
