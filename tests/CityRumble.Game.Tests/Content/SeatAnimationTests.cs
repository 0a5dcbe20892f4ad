/*
 * Tests the seated animations from two sides. One test runs a figure into its drive state and then
 * samples the clips of neighbouring steps directly, to compare the poses where they meet. The
 * other lets the animator pose the figure and measures where its bones end up relative to its
 * origin.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;

namespace CityRumble.Game.Tests.Content;

public sealed class SeatAnimationTests
{
    private readonly World world = World.Reset(21);

    /// <summary>
    /// Gives eleven cases: car steps 0 to 6 and bike steps 0 to 3. The parameter's name also tells
    /// the test which vehicle is meant.
    /// </summary>
    public static TheoryData<string, int> Steps()
    {
        var data = new TheoryData<string, int>();
        for (int step = 0; step <= 6; step++)
        {
            data.Add("CarStatus", step);
        }

        for (int step = 0; step <= 3; step++)
        {
            data.Add("BikeStatus", step);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_plays_in_the_drive_state_and_starts_where_the_step_before_ended(string parameter, int step)
    {
        bool car = parameter == "CarStatus";
        GameObject guy = EngineObject.Instantiate(FigureFactory.PlayerTemplate(1));
        Animator a = guy.GetComponent<Animator>()!;
        a.SetBool(car ? "DriveCar" : "DriveBike", true);
        a.SetFloat(parameter, step);
        // Twelve frames, 0.2 seconds, give the animator time to enter the drive state before it is
        // read.
        for (int i = 0; i < 12; i++)
        {
            world.Frame(1f / 60f);
        }

        Assert.Equal(car ? "Drive Car" : "Drive Bike", a.GetCurrentAnimatorStateInfo(0).name);

        // The step numbers change without a blend: a step's first pose is the last pose of the one before.
        BlendTree tree = car ? SeatAnimations.CarSteps() : SeatAnimations.BikeSteps();
        // Steps 0 and 1 have no join to check. Step 2 compares the end of the clip at threshold 1
        // with the start of the clip at threshold 2.
        if (step >= 2)
        {
            AnimationClip before = tree.children.First(c => c.threshold == step - 1).clip;
            AnimationClip now = tree.children.First(c => c.threshold == step).clip;
            foreach (string bone in CharacterRig.Bones)
            {
                // A bone keyed in only one of the two clips fails on the next line, before the
                // poses are compared.
                bool keyed = before.Sample(bone, before.length, out Quaternion r0, out Vector3 p0);
                Assert.Equal(keyed, now.Sample(bone, 0f, out Quaternion r1, out Vector3 p1));
                // A dot product of 0.9999 allows a turn of about 1.6 degrees between the two
                // rotations.
                Assert.True(Quaternion.Dot(r0, r1) > 0.9999f && Vector3.Distance(p0, p1) < 1e-4f, $"{bone} jumps between step {step - 1} and {step}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Seated_the_hips_are_on_the_seat_point_and_the_hands_reach_forward_to_the_wheel_or_the_bars(bool bike)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0));
        Animator a = guy.GetComponent<Animator>()!;
        a.SetBool(bike ? "DriveBike" : "DriveCar", true);
        for (int i = 0; i < 30; i++)
        {
            world.Frame(1f / 60f);
        }

        // Relative to the character's origin, the seat point (nothing holds it up here).
        Vector3 P(string bone) => guy.transform.InverseTransformPoint(guy.transform.Find(bone)!.position);
        // The origin stands for the seat, so the hips may lie at most 0.05 below it and 0.2 above.
        Assert.InRange(P(CharacterRig.Hips).Y, -0.05f, 0.2f);
        foreach (string hand in new[] { CharacterRig.LeftHand, CharacterRig.RightHand })
        {
            // Measured from the chest rather than the origin, so that leaning the whole body
            // forward does not pass for reaching.
            Assert.True(P(hand).Z > P(CharacterRig.Chest).Z + 0.3f, $"{hand} at {P(hand)}, chest at {P(CharacterRig.Chest)}");
            Assert.True(P(hand).Y < P(CharacterRig.Head).Y, $"{hand} above the head");
        }

        // Knees forward of the hips: sitting, not standing.
        Assert.True(P(CharacterRig.LeftLowerLeg).Z > P(CharacterRig.Hips).Z + 0.25f);
        if (bike)
        {
            Assert.True(P(CharacterRig.Head).Z > P(CharacterRig.Hips).Z + 0.2f, "leaning forward over the tank");
        }
    }
}
