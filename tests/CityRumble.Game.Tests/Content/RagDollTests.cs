/*
 * Checks the change from animated character to rag doll: limbs inert before it, joints that hold
 * during the fall, and a body that comes to rest where it fell without throwing bystanders. The
 * constructor lays a wide ground, and each test puts a pedestrian on it and runs some frames
 * first. The rag doll tests then call RagDoll.Enable and watch the limbs or the bystander. Limb
 * lengths and joint points have to be recorded before that call, as they are the undisturbed
 * values the fall is measured against.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

public sealed class RagDollTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 4);

    private World world => driver.world;

    /// <summary>
    /// The driver field is initialised before this body runs, so the ground is created in that
    /// driver's world.
    /// </summary>
    public RagDollTests()
    {
        GameSetup.ConfigurePhysics();
        var ground = new GameObject("Ground");
        // The box is 1 m high and centred at -0.5, so its top lies at Y 0, the height the tests
        // measure from. It reaches 200 m each way, enough for the longest walk of 120 m.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(400, 1, 400);
        ground.AddComponent<BoxCollider>();
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void An_animated_character_stands_on_its_capsule_with_its_limbs_inert()
    {
        // Starts half a metre up, so the character has to drop and be caught by its capsule within
        // the two seconds.
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(2), new Vector3(0, 0.5f, 0), Quaternion.Identity);
        Run(2f);
        Assert.InRange(guy.transform.position.Y, -0.05f, 0.1f);
        // Rounding to whole components accepts a slight lean: (0.1, 0.99, 0) becomes (0, 1, 0).
        Assert.Equal(Vector3.UnitY, Vector3.Round(guy.transform.up));
        // The search includes the character itself, whose own body is not a limb and is filtered
        // out.
        Rigidbody[] limbs = guy.GetComponentsInChildren<Rigidbody>().Where(b => b.gameObject != guy).ToArray();
        Assert.Equal(CharacterRig.RagdollBones.Length, limbs.Length);
        Assert.All(limbs, b => Assert.True(b.isKinematic));
    }

    [Fact]
    public void A_rag_doll_switched_on_falls_and_comes_to_rest_in_one_piece()
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(0), Vector3.Zero, Quaternion.Identity);
        Run(0.5f);
        // Records how far each limb is from its parent while the figure is still animated. The
        // hips are left out and checked by their height instead.
        var rest = CharacterRig.RagdollBones.Where(b => b != CharacterRig.Hips)
            .ToDictionary(b => b, b => Vector3.Distance(guy.transform.Find(b)!.position, guy.transform.Find(b)!.parent!.position));

        RagDoll.Enable(guy);
        Run(3f);

        Transform hips = guy.transform.Find(CharacterRig.Hips)!;
        // Hips no higher than 0.6 m show that the body has fallen, and hips not below 0 that it
        // did not sink through the ground.
        Assert.InRange(hips.position.Y, 0f, 0.6f);
        foreach ((string bone, float length) in rest)
        {
            Transform t = guy.transform.Find(bone)!;
            float now = Vector3.Distance(t.position, t.parent!.position);
            // At rest the joints hold: what is left is the solver's slack, well under 5 cm.
            Assert.True(now <= length + 0.05f, $"{bone}: {now:0.000} m from its parent, at rest {length:0.000}");
        }

        foreach (Rigidbody b in guy.GetComponentsInChildren<Rigidbody>())
        {
            Assert.True(b.velocity.Length() < 1.5f, $"{b.gameObject.name} still moves at {b.velocity.Length():0.00} m/s");
        }
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(0, 3f)]
    [InlineData(3, 8f)]
    public void Every_joint_holds_within_5_cm_through_the_fall(int look, float shove)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(look), Vector3.Zero, Quaternion.Identity);
        Run(0.5f);

        // Each limb's joint point as its parent limb carries it; the limb's own origin is the other half.
        var joints = CharacterRig.RagdollBones.Where(b => b != CharacterRig.Hips)
            .Select(b => guy.transform.Find(b)!)
            .Select(t => (limb: t, parent: t.parent!, local: t.parent!.InverseTransformPoint(t.position)))
            .ToArray();

        RagDoll.Enable(guy);
        // The shove has to follow Enable, because the limbs are kinematic before it. All limbs get
        // the same velocity, so the push itself does not pull at the joints.
        foreach (Rigidbody b in guy.GetComponentsInChildren<Rigidbody>())
        {
            if (b.gameObject != guy)
            {
                // Knocked backwards as by a car or a kick.
                b.velocity = new Vector3(0f, 0f, -shove);
            }
        }

        float worst = 0f;
        string where = "";
        driver.RunFrames(180, 1f / 60f, afterEach: frame =>
        {
            foreach ((Transform limb, Transform parent, Vector3 local) in joints)
            {
                // The recorded point moves and turns with the parent, so the gap stays 0 however
                // the joint bends and grows only when the limb comes away. If the parent carries
                // the point to Y 0.60 and the limb is at 0.57, the gap is 0.03 m and passes.
                float gap = Vector3.Distance(parent.TransformPoint(local), limb.position);
                if (gap > worst)
                {
                    worst = gap;
                    where = $"{limb.name} at frame {frame}";
                }
            }
        });

        Assert.True(worst < 0.05f, $"a joint parted by {worst:0.000} m ({where})");
    }

    [Theory]
    [InlineData(1f / 60f, 0f)]
    [InlineData(1f / 60f, 30f)]
    [InlineData(1f / 30f, 30f)]
    [InlineData(0.04f, 30f)]
    [InlineData(0.04f, 120f)]
    public void A_rag_doll_switched_on_after_the_character_walked_away_stays_whole(float dt, float walked)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(1), Vector3.Zero, Quaternion.Identity);
        RunAt(dt, 0.5f);

        // Walk off: the limbs ride along under the animator while their bodies rest.
        int frames = (int)(walked / 3f / dt);
        // Moves the root by hand at 3 m/s whatever the step: 30 m at 1/60 s takes about 600 frames
        // of 0.05 m. With a distance of 0 no frames run, which gives the case without a walk.
        driver.RunFrames(frames, dt, beforeEach: _ => guy.transform.position += new Vector3(3f * dt, 0f, 0f));

        // Taken after the walk but before the switch, so the joint points are those of the pose in
        // which the rag doll takes over.
        var joints = CharacterRig.RagdollBones.Where(b => b != CharacterRig.Hips)
            .Select(b => guy.transform.Find(b)!)
            .Select(t => (limb: t, parent: t.parent!, local: t.parent!.InverseTransformPoint(t.position)))
            .ToArray();
        Vector3 start = guy.transform.position;
        RagDoll.Enable(guy);
        float worstGap = 0f, worstSpeed = 0f;
        string where = "";
        driver.RunFrames((int)(3f / dt), dt, afterEach: i =>
        {
            foreach ((Transform limb, Transform parent, Vector3 local) in joints)
            {
                float gap = Vector3.Distance(parent.TransformPoint(local), limb.position);
                if (gap > worstGap)
                {
                    worstGap = gap;
                    where = $"{limb.name} at {i * dt:0.00} s";
                }

                // The top speed is not checked; it only goes into the failure message, to show
                // whether a parted joint came with a violent jerk.
                worstSpeed = MathF.Max(worstSpeed, limb.GetComponent<Rigidbody>()!.velocity.Length());
            }
        });

        // The bound is 8 cm here, against 5 cm in the test above that runs only at 1/60 s; these
        // steps are as long as 0.04 s.
        Assert.True(worstGap < 0.08f, $"a joint parted by {worstGap:0.000} m ({where}); fastest limb {worstSpeed:0.0} m/s");
        Transform hips = guy.transform.Find(CharacterRig.Hips)!;
        // Height is left out, as the body is meant to fall. Limbs that sprang back to where their
        // bodies had rested would end as far off as the walk was long, 30 or 120 m.
        Assert.True(Vector3.Distance(new Vector3(hips.position.X, 0f, hips.position.Z), new Vector3(start.X, 0f, start.Z)) < 1.5f, $"the body ended {hips.position} from {start}");
        Assert.InRange(hips.position.Y, 0f, 0.6f);
        foreach (Rigidbody b in guy.GetComponentsInChildren<Rigidbody>())
        {
            Assert.True(b.velocity.Length() < 1.5f, $"{b.gameObject.name} still moves at {b.velocity.Length():0.00} m/s");
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.04f)]
    public void A_rag_doll_switched_on_beside_someone_does_not_throw_them(float dt)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(3), Vector3.Zero, Quaternion.Identity);
        RunAt(dt, 0.3f);
        // Walks about 32 m first, 8 s at 4 m/s, so that the limbs have been carried far before the
        // switch.
        driver.RunFrames((int)(8f / dt), dt, beforeEach: _ => guy.transform.position += new Vector3(4f * dt, 0f, 0f));

        // Someone standing at arm's length, as the player does after the blow.
        var other = new GameObject("Bystander");
        other.transform.position = guy.transform.position + new Vector3(0.6f, 0f, 0f);
        CapsuleCollider capsule = other.AddComponent<CapsuleCollider>();
        // Half the height puts the foot of the capsule at the object's origin, level with the
        // character's.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        Rigidbody body = other.AddComponent<Rigidbody>();
        body.mass = 70f;
        // Keeps the bystander from toppling, so the speed measured below comes from a push and not
        // from a fall.
        body.freezeRotation = true;
        // Lets the bystander settle, so that the position noted next is one of rest.
        RunAt(dt, 0.3f);
        Vector3 stood = other.transform.position;

        RagDoll.Enable(guy);
        float fastest = 0f;
        // Keeps the peak over all frames, since a short, hard push could have died down by the
        // end.
        driver.RunFrames((int)(2f / dt), dt, afterEach: _ => fastest = MathF.Max(fastest, body.velocity.Length()));

        Assert.True(fastest < 5f, $"the bystander was thrown at {fastest:0.0} m/s");
        Assert.True(Vector3.Distance(stood, other.transform.position) < 1.5f, $"the bystander went from {stood} to {other.transform.position}");
    }

    /// <summary>
    /// The cast drops a part frame: 0.5 s at a step of 0.04 s gives 12 frames, or 0.48 s.
    /// </summary>
    private void RunAt(float dt, float seconds) => driver.RunFrames((int)(seconds / dt), dt);

    private void Run(float seconds) => driver.RunFrames((int)(seconds * 60), 1f / 60f);
}
