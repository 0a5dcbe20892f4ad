using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;

namespace CityRumble.Game.Tests.Content;

public sealed class RagDollTests
{
    private readonly World world = World.Reset(4);

    public RagDollTests()
    {
        GameSetup.ConfigurePhysics();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(40, 1, 40);
        ground.AddComponent<BoxCollider>();
    }

    [Fact]
    public void An_animated_character_stands_on_its_capsule_with_its_limbs_inert()
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(2), new Vector3(0, 0.5f, 0), Quaternion.Identity);
        Run(2f);
        Assert.InRange(guy.transform.position.Y, -0.05f, 0.1f);
        Assert.Equal(Vector3.UnitY, Vector3.Round(guy.transform.up));
        Rigidbody[] limbs = guy.GetComponentsInChildren<Rigidbody>().Where(b => b.gameObject != guy).ToArray();
        Assert.Equal(CharacterRig.RagdollBones.Length, limbs.Length);
        Assert.All(limbs, b => Assert.True(b.isKinematic));
    }

    [Fact]
    public void A_rag_doll_switched_on_falls_and_comes_to_rest_in_one_piece()
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(0), Vector3.Zero, Quaternion.Identity);
        Run(0.5f);
        var rest = CharacterRig.RagdollBones.Where(b => b != CharacterRig.Hips)
            .ToDictionary(b => b, b => Vector3.Distance(guy.transform.Find(b)!.position, guy.transform.Find(b)!.parent!.position));

        RagDoll.Enable(guy);
        Run(3f);

        Transform hips = guy.transform.Find(CharacterRig.Hips)!;
        Assert.InRange(hips.position.Y, 0f, 0.6f);
        foreach ((string bone, float length) in rest)
        {
            Transform t = guy.transform.Find(bone)!;
            float now = Vector3.Distance(t.position, t.parent!.position);
            // Flying apart would show as metres; the solver's joint slack stays within a hand's breadth.
            Assert.True(now <= length + 0.3f, $"{bone}: {now:0.000} m from its parent, at rest {length:0.000}");
        }

        foreach (Rigidbody b in guy.GetComponentsInChildren<Rigidbody>())
        {
            Assert.True(b.velocity.Length() < 1.5f, $"{b.gameObject.name} still moves at {b.velocity.Length():0.00} m/s");
        }
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            world.Frame(1f / 60f);
        }
    }
}
