using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Characters;
using CityRumble.Game.State;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

/// <summary>
/// A crowd big enough for the poses and the trigger pass to go to several threads, some of it stirred
/// up, run for a fixed time: one hash of every object's pose, bit for bit, must not depend on the
/// threads, on whether a render list is gathered each frame (which works out world poses early), nor
/// on the camera that list is gathered for.
/// </summary>
public sealed class CrowdPoseHashTests
{
    private const int Crowd = 140;

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, true, 180f)]
    public void The_crowd_moves_bit_for_bit_alike_whatever_the_threads_and_the_list(bool parallel, bool list, float cameraYaw)
    {
        ulong reference = Run(parallel: false, list: false, cameraYaw: 0f, out int objects);
        Assert.True(objects > Crowd * 10, $"{objects} objects");
        Assert.Equal(reference, Run(parallel, list, cameraYaw, out _));
    }

    private static ulong Run(bool parallel, bool list, float cameraYaw, out int objects)
    {
        bool was = ParallelWork.enabled;
        ParallelWork.enabled = parallel;
        try
        {
            using var people = new PeopleWorld();
            people.world.rendering.collectItems = list;

            // Far rigs are posed on beats that go by object ids, and a second world's ids follow the first's.
            people.world.animation.fullRateDistance = float.PositiveInfinity;
            people.world.device.width = 1280;
            people.world.device.height = 720;
            var eye = new GameObject("Main Camera") { tag = "MainCamera" };
            eye.transform.position = new Vector3(0f, 3f, -20f);
            eye.transform.rotation = Engine.Mathematics.QuaternionEx.Euler(10f, cameraYaw, 0f);
            eye.AddComponent<Camera>();
            CharacterAction[] roles = [CharacterAction.Fighter, CharacterAction.Runner, CharacterAction.Shooter, CharacterAction.Other];
            var spawned = new List<AICharacterControl>();
            for (int i = 0; i < Crowd; i++)
            {
                var at = new Vector3((i % 14 * 6f) - 40f, 0f, (i / 14 * 8f) - 38f);
                spawned.Add(people.Spawn(roles[i % roles.Length], at));
            }

            people.Step(10);
            for (int i = 0; i < spawned.Count; i += 9)
            {
                spawned[i].RunOnFire();
            }

            for (int i = 0; i < 150; i++)
            {
                GlobalConstant.playerHealth = 100f;
                people.Step(1);
            }

            ulong hash = 14695981039346656037UL;
            objects = 0;
            foreach (GameObject go in people.world.AllObjects())
            {
                if (ReferenceEquals(go, eye))
                {
                    continue;
                }

                Vector3 p = go.transform.position;
                Quaternion q = go.transform.rotation;
                foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                {
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
                }

                objects++;
            }

            return hash;
        }
        finally
        {
            ParallelWork.enabled = was;
        }
    }
}
