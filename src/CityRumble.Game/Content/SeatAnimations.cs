using System.Numerics;
using CityRumble.Engine.Animation;
using static CityRumble.Game.Content.CharacterRig;

namespace CityRumble.Game.Content;

/// <summary>
/// Getting into a car and onto a bike, posed by hand: the clips of each step of the two sequences and the
/// seated poses at the wheel and on the saddle. The character's origin is at the seat point once seated,
/// so the seated poses drop the hips onto the seat.
/// </summary>
public static class SeatAnimations
{
    /// <summary>The clips of the car's steps by "CarStatus": 0 at the wheel (any driver), 1 to 6 the steps.</summary>
    public static BlendTree CarSteps()
    {
        Pose stand = Pose.Standing;
        Pose wheel = Pose.AtWheel;
        return new BlendTree("CarStatus")
            .Add(0f, Loop("CarSeated", 2f, wheel, wheel with { chestYaw = 4f }))
            .Add(1f, Clip("CarOpenDoor", 1f, (0f, stand), (0.35f, Pose.ReachRight), (0.65f, Pose.ReachRight with { rightArm = new(-45, 0, 25) }), (1f, Pose.PullRight)))
            .Add(2f, Clip("CarGetIn", 1.2f, (0f, Pose.PullRight), (0.3f, stand with { spine = 12f }), (0.55f, Pose.StepIn), (0.8f, Pose.Ducked), (1f, wheel)))
            .Add(3f, Clip("CarRollDoor", 0.8f, (0f, wheel), (0.35f, Pose.ReachDoorLeft), (0.75f, Pose.ReachDoorLeft with { leftArm = new(-35, 0, -20) }), (1f, wheel)))
            .Add(4f, Clip("CarSettle", 1f, (0f, wheel), (0.5f, wheel with { spine = -12f, chestYaw = -4f }), (1f, wheel)))
            .Add(5f, Clip("CarGetOut", 1.2f, (0f, wheel), (0.2f, Pose.ReachDoorLeft with { leftArm = new(-50, 0, -55) }), (0.5f, Pose.Ducked), (0.75f, Pose.StepIn), (1f, stand)))
            .Add(6f, Clip("CarCloseDoor", 1f, (0f, stand), (0.3f, Pose.ReachRight with { rightArm = new(-60, 0, 40) }), (0.55f, Pose.PullRight with { rightArm = new(-40, 0, 15) }), (1f, stand)));
    }

    /// <summary>The clips of the bike's steps by "BikeStatus": 0 riding (any rider), 1 getting on, 2 settling, 3 getting off.</summary>
    public static BlendTree BikeSteps()
    {
        Pose stand = Pose.Standing;
        Pose ride = Pose.Riding;
        return new BlendTree("BikeStatus")
            .Add(0f, Loop("BikeRiding", 1.6f, ride, ride with { spine = 40f, head = -26f }))
            .Add(1f, Clip("BikeGetOn", 1.2f, (0f, stand), (0.35f, Pose.HoldBars), (0.65f, Pose.LegOver), (0.85f, Pose.LegOver with { hipDrop = -0.7f, spine = 30f }), (1f, ride)))
            .Add(2f, Clip("BikeSettle", 0.8f, (0f, ride), (0.5f, ride with { spine = 30f }), (1f, ride)))
            .Add(3f, Clip("BikeGetOff", 1f, (0f, ride), (0.35f, Pose.LegOver with { hipDrop = -0.7f, spine = 30f }), (0.65f, Pose.LegOver), (0.85f, Pose.HoldBars), (1f, stand)));
    }

    private static AnimationClip Clip(string name, float length, params (float at, Pose pose)[] keys)
    {
        var c = new AnimationClip(name, length, loop: false);
        foreach ((float at, Pose pose) in keys)
        {
            pose.Key(c, at * length);
        }

        return c;
    }

    private static AnimationClip Loop(string name, float length, Pose a, Pose b)
    {
        var c = new AnimationClip(name, length, loop: true);
        a.Key(c, 0f);
        b.Key(c, length / 2f);
        a.Key(c, length);
        return c;
    }

    /// <summary>A whole-body pose: hip drop, spine lean, limbs as Euler angles (negative x swings a limb forward).</summary>
    private readonly record struct Pose(
        float hipDrop, float hipForward, float spine, float chestYaw, float head,
        Vector3 leftArm, Vector3 leftForearm, Vector3 rightArm, Vector3 rightForearm,
        Vector3 leftLeg, float leftKnee, float leftFoot, Vector3 rightLeg, float rightKnee, float rightFoot)
    {
        public static Pose Standing => new(0f, 0f, 0f, 0f, 0f, new(4, 0, -6), new(-8, 0, 0), new(4, 0, 6), new(-8, 0, 0), Vector3.Zero, 0f, 0f, Vector3.Zero, 0f, 0f);

        // The car's door is on the character's right as it stands at the handle facing the way the car faces.
        public static Pose ReachRight => Standing with { chestYaw = -18f, rightArm = new(-55, 0, 40), rightForearm = new(-25, 0, 0), head = 8f };

        public static Pose PullRight => Standing with { chestYaw = -10f, rightArm = new(-35, 0, 30), rightForearm = new(-40, 0, 0), leftLeg = new(-8, 0, 0), leftKnee = 10f };

        // Half turned into the doorway, the right leg lifted over the sill.
        public static Pose StepIn => new(-0.3f, 0f, 22f, -10f, -10f, new(-30, 0, -20), new(-30, 0, 0), new(-45, 0, 25), new(-35, 0, 0), new(-20, 0, 0), 30f, -10f, new(-70, 0, 10), 80f, -10f);

        public static Pose Ducked => new(-0.65f, 0f, 28f, -5f, -15f, new(-45, 0, 5), new(-40, 0, 0), new(-45, 0, -5), new(-40, 0, 0), new(-80, 0, 0), 75f, 0f, new(-85, 0, 5), 85f, 0f);

        // Seated, thighs level, shins down, both hands at a quarter to three on the wheel.
        public static Pose AtWheel => new(-0.85f, 0.05f, -6f, 0f, 6f, new(-58, 0, 9), new(-38, 0, 0), new(-58, 0, -9), new(-38, 0, 0), new(-86, 0, -4), 80f, 8f, new(-86, 0, 4), 80f, 8f);

        // Reaching out of the open doorway to pull the door shut (it is on the left from the seat).
        public static Pose ReachDoorLeft => AtWheel with { chestYaw = 14f, leftArm = new(-40, 0, -62), leftForearm = new(-15, 0, 0), head = 0f };

        // On the saddle, leaning forward to the bars, knees in at the tank, feet on the pegs.
        public static Pose Riding => new(-0.86f, 0f, 34f, 0f, -22f, new(-72, 0, -8), new(-18, 0, 0), new(-72, 0, 8), new(-18, 0, 0), new(-62, 0, -10), 95f, -25f, new(-62, 0, 10), 95f, -25f);

        public static Pose HoldBars => Standing with { spine = 14f, leftArm = new(-55, 0, -6), leftForearm = new(-20, 0, 0), rightArm = new(-55, 0, 30), rightForearm = new(-20, 0, 0) };

        // The right leg swung high and out over the saddle.
        public static Pose LegOver => HoldBars with { hipDrop = -0.25f, spine = 24f, rightLeg = new(-55, 0, 55), rightKnee = 70f, leftKnee = 25f, leftLeg = new(-15, 0, 0) };

        public void Key(AnimationClip c, float t)
        {
            c.Move(Hips, t, new Vector3(0f, hipDrop, hipForward));
            c.Rotate(Hips, t, 0, 0, 0);
            c.Rotate(Spine, t, spine, 0, 0);
            c.Rotate(Chest, t, 0, chestYaw, 0);
            c.Rotate(Head, t, head, 0, 0);
            c.Rotate(LeftUpperArm, t, leftArm.X, leftArm.Y, leftArm.Z).Rotate(LeftLowerArm, t, leftForearm.X, leftForearm.Y, leftForearm.Z);
            c.Rotate(RightUpperArm, t, rightArm.X, rightArm.Y, rightArm.Z).Rotate(RightLowerArm, t, rightForearm.X, rightForearm.Y, rightForearm.Z);
            c.Rotate(LeftUpperLeg, t, leftLeg.X, leftLeg.Y, leftLeg.Z).Rotate(LeftLowerLeg, t, leftKnee, 0, 0).Rotate(LeftFoot, t, leftFoot, 0, 0);
            c.Rotate(RightUpperLeg, t, rightLeg.X, rightLeg.Y, rightLeg.Z).Rotate(RightLowerLeg, t, rightKnee, 0, 0).Rotate(RightFoot, t, rightFoot, 0, 0);
        }
    }
}
