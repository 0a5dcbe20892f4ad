using System.Numerics;
using CityRumble.Engine.Animation;
using static CityRumble.Game.Content.CharacterRig;

namespace CityRumble.Game.Content;

/// <summary>
/// The characters' clips, posed by hand on the rig (angles in degrees relative to the rest pose: a negative
/// x swings a limb forward, a positive x on the spine leans forward), and the one controller every
/// character plays, with the parameters and states the behaviours name.
/// </summary>
public static class CharacterAnimations
{
    private static readonly Lazy<AnimatorController> Shared = new(BuildController);

    public static AnimatorController controller => Shared.Value;

    public static readonly string[] BoolParameters =
    [
        "isRunFast", "isPunch", "isPunch2", "isKick", "isKick2", "isShooting", "isPistol", "isReloading", "isSwimming", "isDead",
        "DriveCar", "DriveBike", "isAttack", "isRun", "RunOnfire", "isShooter", "StartFight", "weaponOn", "walkInAttack", "onGameOver",
        "OnGround", "Crouch",
    ];

    public static readonly string[] FloatParameters = ["Forward", "Turn", "Jump", "JumpLeg", GroundSpeed, "CarStatus", "BikeStatus"];

    /// <summary>The float the movers set to their ground speed (m/s): it picks the gait and paces the stride.</summary>
    public const string GroundSpeed = "GroundSpeed";

    /// <summary>Ground speeds (m/s) at which each gait's planted foot stays put.</summary>
    public const float WalkPace = 1.2f;
    public const float RunPace = 4.2f;
    public const float SprintPace = 6.3f;
    public const float FleePace = 6f;

    /// <summary>Whole-number parameters (none now: the seat steps are floats, as the sequences set them).</summary>
    public static readonly string[] IntParameters = [];

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Character");
        foreach (string p in BoolParameters)
        {
            c.AddParameter(p, AnimatorControllerParameterType.Bool, p == "OnGround" ? 1f : 0f);
        }

        foreach (string p in FloatParameters)
        {
            c.AddParameter(p, AnimatorControllerParameterType.Float);
        }

        foreach (string p in IntParameters)
        {
            c.AddParameter(p, AnimatorControllerParameterType.Int);
        }

        AnimatorState move = c.AddState("Locomotion", null);
        move.blendTree = new BlendTree(GroundSpeed) { thresholdsAreSpeeds = true }.Add(0f, Idle()).Add(WalkPace, Walk()).Add(RunPace, Run());
        AnimatorState sprint = c.AddState("Sprint", Sprint());
        PacedBy(sprint, SprintPace);
        AnimatorState air = c.AddState("Airborne", Airborne());
        AnimatorState crouch = c.AddState("Crouch", Crouch());

        c.AddTransition(move, sprint).If("isRunFast").Over(0.2f);
        c.AddTransition(sprint, move).IfNot("isRunFast").Over(0.25f);
        c.AddTransition(move, air).IfNot("OnGround").Over(0.1f);
        c.AddTransition(sprint, air).IfNot("OnGround").Over(0.1f);
        c.AddTransition(air, move).If("OnGround").Over(0.15f);
        c.AddTransition(move, crouch).If("Crouch").Over(0.2f);
        c.AddTransition(crouch, move).IfNot("Crouch").Over(0.2f);

        // Held poses: entered from anywhere on their flag, kept while it holds, left when it drops. When
        // several flags are on at once the one listed first wins: death, water and seats over everything,
        // then the cheer at game over, the player's gun poses, close fighting, running away, and last the
        // drawn weapon and the looping fists.
        AnimatorState dead = c.AddState("Dead", Dead());
        c.AddAnyStateTransition(dead).If("isDead").Over(0.1f);
        c.AddTransition(dead, move).IfNot("isDead").Over(0.3f);
        Held(c, move, "Swim", Swim(), "isSwimming");

        // In a car and on a bike: one state each, its clip picked by the step of getting in or out (0 for
        // a driver who simply sits there). The step numbers change only when a step's clip has played
        // through, and each clip starts in the pose the one before ended in, so the steps follow on
        // without a blend; the long way out lets the last step finish while the pose settles.
        AnimatorState carSeat = c.AddState("Drive Car", null);
        carSeat.blendTree = SeatAnimations.CarSteps();
        c.AddAnyStateTransition(carSeat).If("DriveCar").Over(0.15f);
        c.AddTransition(carSeat, move).IfNot("DriveCar").Over(0.4f);
        AnimatorState bikeSeat = c.AddState("Drive Bike", null);
        bikeSeat.blendTree = SeatAnimations.BikeSteps();
        c.AddAnyStateTransition(bikeSeat).If("DriveBike").Over(0.15f);
        c.AddTransition(bikeSeat, move).IfNot("DriveBike").Over(0.5f);

        Held(c, move, "Cheer", Cheer(), "onGameOver");

        // The player's attacks: each plays once for as long as its flag is up (the flag lasts the clip).
        Once(c, move, "Punch", Combo(right: true), "isPunch");
        Once(c, move, "Punch2", Combo(right: false), "isPunch2");
        Once(c, move, "Kick", Kick(right: true), "isKick");
        Once(c, move, "Kick2", Kick(right: false), "isKick2");
        Held(c, move, "Reload", Reload(), "isReloading");
        Held(c, move, "Aim Rifle", AimRifle(), "isShooting");
        Held(c, move, "Aim Pistol", AimPistol(), "isPistol");
        Held(c, move, "Fight Idle", Guard(), "StartFight");
        PacedBy(Held(c, move, "Walk In Attack", Walk(guard: true), "walkInAttack"), WalkPace);
        PacedBy(Held(c, move, "Run On Fire", RunOnFire(), "RunOnfire"), FleePace);
        PacedBy(Held(c, move, "Run", Run(), "isRun"), RunPace);
        Held(c, move, "Weapon On", AimPistol(), "weaponOn");
        Held(c, move, "Shooter", AimPistol(), "isShooter");
        Held(c, move, "Attack", Jab(right: true, loop: true), "isAttack");

        c.defaultState = move;
        return c;
    }

    // Entered from anywhere on the flag and played once: it holds its last pose until the flag drops, so a
    // clip never starts again within one attack, and a held button's next attack starts it afresh.
    private static void Once(AnimatorController c, AnimatorState back, string name, AnimationClip clip, string flag)
    {
        AnimatorState s = c.AddState(name, clip);
        c.AddAnyStateTransition(s).If(flag).Over(0.05f);
        c.AddTransition(s, back).IfNot(flag).Over(0.08f);
    }

    private static AnimatorState Held(AnimatorController c, AnimatorState back, string name, AnimationClip clip, string flag)
    {
        AnimatorState s = c.FindState(name) ?? c.AddState(name, clip);
        c.AddAnyStateTransition(s).If(flag).Over(0.15f);
        c.AddTransition(s, back).IfNot(flag).Over(0.2f);
        return s;
    }

    // A gait state keeps its stride with the ground speed; standing, it idles on slowly instead of freezing.
    private static void PacedBy(AnimatorState s, float pace)
    {
        s.speed = 1f / pace;
        s.speedParameter = GroundSpeed;
        s.minParameterSpeed = 0.3f;
    }

    // ---- clips ----

    public static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 2f, loop: true);
        c.Rotate(Chest, 0f, 0, 0, 0).Rotate(Chest, 1f, 2.5f, 0, 0);
        Arms(c, 0f, 4, -8, 4, -8, splay: 6);
        Arms(c, 1f, 2, -10, 2, -10, splay: 7);
        return c;
    }

    public static AnimationClip Walk(bool guard = false)
    {
        var c = Gait(guard ? "WalkInAttack" : "Walk", 0.9f, stance: 0.6f, pace: WalkPace, lift: 0.09f, bob: 0.012f, lean: 3f, armSwing: guard ? 0f : 20f, elbow: -15f);
        if (guard)
        {
            GuardArms(c, 0f);
        }

        return c;
    }

    public static AnimationClip Run() =>
        Gait("Run", 0.6f, stance: 0.36f, pace: RunPace, lift: 0.22f, bob: 0.025f, lean: 10f, armSwing: 40f, elbow: -70f);

    public static AnimationClip Sprint() =>
        Gait("Sprint", 0.46f, stance: 0.32f, pace: SprintPace, lift: 0.3f, bob: 0.03f, lean: 18f, armSwing: 55f, elbow: -85f);

    public static AnimationClip RunOnFire()
    {
        AnimationClip c = Gait("RunOnFire", 0.46f, stance: 0.32f, pace: FleePace, lift: 0.25f, bob: 0.03f, lean: 6f, armSwing: 0f, elbow: 0f);
        c.Rotate(LeftUpperArm, 0f, -160, 0, -20).Rotate(LeftUpperArm, 0.23f, -140, 0, -40);
        c.Rotate(RightUpperArm, 0f, -140, 0, 40).Rotate(RightUpperArm, 0.23f, -160, 0, 20);
        return c;
    }

    /// <summary>
    /// A stride worked out from where the feet go: each foot stands on the ground for <paramref name="stance"/>
    /// of the cycle and slides back under the hips at exactly <paramref name="pace"/> m/s, then swings
    /// forward through the air; the legs reach their feet by two-bone IK. Played at that ground speed,
    /// the standing foot does not slide.
    /// </summary>
    private static AnimationClip Gait(string name, float length, float stance, float pace, float lift, float bob, float lean, float armSwing, float elbow)
    {
        const int keys = 24;
        const float thigh = 0.42f;
        const float shin = 0.42f;
        const float hipJoint = 0.95f - 0.06f;
        const float footRest = hipJoint - thigh - shin;
        var c = new AnimationClip(name, length, loop: true) { easeKeys = false };
        float stride = pace * stance * length;
        float reach = 0.99f * (thigh + shin);
        float drop = (thigh + shin) - MathF.Sqrt(MathF.Max(0f, (reach * reach) - (stride * stride / 4f))) + bob;
        for (int i = 0; i < keys; i++)
        {
            float p = (float)i / keys;
            float t = p * length;
            float hips = -drop - (bob * MathF.Cos(4f * MathF.PI * (p - (stance / 2f))));
            c.Move(Hips, t, new Vector3(0f, hips, 0f));
            foreach ((string side, float offset) in new[] { ("Left", 0f), ("Right", 0.5f) })
            {
                float q = (p + offset) % 1f;
                float z;
                float y = footRest - hipJoint - hips;
                if (q < stance)
                {
                    z = (stride / 2f) - (stride * q / stance);
                }
                else
                {
                    float s = (q - stance) / (1f - stance);
                    z = (-stride / 2f) + (stride * (s - (MathF.Sin(2f * MathF.PI * s) / (2f * MathF.PI))));
                    y += lift * MathF.Sin(MathF.PI * s);
                }

                (float hip, float knee) = LegTo(z, y, thigh, shin);
                c.Rotate(side + "UpperLeg", t, -hip, 0, 0).Rotate(side + "LowerLeg", t, knee, 0, 0).Rotate(side + "Foot", t, hip - knee, 0, 0);
            }

            if (armSwing > 0f)
            {
                float swing = armSwing * MathF.Cos(2f * MathF.PI * p);
                c.Rotate(LeftUpperArm, t, swing, 0, -5).Rotate(RightUpperArm, t, -swing, 0, 5);
                c.Rotate(LeftLowerArm, t, elbow, 0, 0).Rotate(RightLowerArm, t, elbow, 0, 0);
            }

            c.Rotate(Spine, t, lean, 0, 0);
        }

        return c;
    }

    // The hip swing forward and the knee bend (degrees) that put the foot at (z, y) from the hip.
    private static (float hip, float knee) LegTo(float z, float y, float thigh, float shin)
    {
        float d = Math.Clamp(MathF.Sqrt((z * z) + (y * y)), 0.2f, 0.995f * (thigh + shin));
        float cosKnee = Math.Clamp(((thigh * thigh) + (shin * shin) - (d * d)) / (2f * thigh * shin), -1f, 1f);
        float bend = MathF.PI - MathF.Acos(cosKnee);
        float cosHip = Math.Clamp(((thigh * thigh) + (d * d) - (shin * shin)) / (2f * thigh * d), -1f, 1f);
        float hip = MathF.Atan2(z, -y) + MathF.Acos(cosHip);
        return (hip * 180f / MathF.PI, bend * 180f / MathF.PI);
    }

    public static AnimationClip Airborne()
    {
        var c = new AnimationClip("Airborne", 1f, loop: true);
        foreach (string s in new[] { "Left", "Right" })
        {
            c.Rotate(s + "UpperLeg", 0f, s == "Left" ? -45 : -20, 0, 0).Rotate(s + "UpperLeg", 0.5f, s == "Left" ? -35 : -30, 0, 0);
            c.Rotate(s + "LowerLeg", 0f, 55, 0, 0);
        }

        c.Rotate(LeftUpperArm, 0f, -30, 0, -35).Rotate(RightUpperArm, 0f, -30, 0, 35);
        return c;
    }

    public static AnimationClip Crouch()
    {
        var c = new AnimationClip("Crouch", 1f, loop: true);
        c.Move(Hips, 0f, new Vector3(0, -0.36f, 0));
        c.Rotate(Spine, 0f, 22, 0, 0);
        foreach (string s in new[] { "Left", "Right" })
        {
            c.Rotate(s + "UpperLeg", 0f, -75, 0, 0).Rotate(s + "LowerLeg", 0f, 115, 0, 0).Rotate(s + "Foot", 0f, -40, 0, 0);
        }

        Arms(c, 0f, -20, -30, -20, -30, splay: 10);
        return c;
    }

    /// <summary>Seconds into a punch at which its first and second fists are fully out.</summary>
    public static readonly float[] ComboHits = [0.6f, 1.2f];

    /// <summary>Seconds into a kick at which the foot is fully out.</summary>
    public const float KickHit = 0.5f;

    /// <summary>The player's punch: a jab and then a cross from the other hand, 1.4 s from guard to guard.</summary>
    public static AnimationClip Combo(bool right)
    {
        var c = new AnimationClip(right ? "Punch" : "Punch2", 1.4f, loop: false);
        string first = right ? "Right" : "Left";
        string second = right ? "Left" : "Right";
        float twist = right ? -18f : 18f;
        float a = ComboHits[0];
        float b = ComboHits[1];
        c.Rotate(Chest, 0f, 0, 0, 0).Rotate(Chest, a - 0.25f, 0, -twist * 0.4f, 0).Rotate(Chest, a, 5, twist, 0).Rotate(Chest, a + 0.2f, 0, 0, 0)
            .Rotate(Chest, b - 0.25f, 0, twist * 0.4f, 0).Rotate(Chest, b, 6, -twist * 1.2f, 0).Rotate(Chest, 1.4f, 0, 0, 0);
        Strike(c, first, a, -45, -95, 1.4f);
        Strike(c, second, b, -45, -105, 1.4f);
        c.Rotate(LeftUpperLeg, 0f, -12, 0, 0).Rotate(RightUpperLeg, 0f, 10, 0, 0);
        c.Rotate(LeftLowerLeg, 0f, 12, 0, 0).Rotate(RightLowerLeg, 0f, 10, 0, 0);
        return c;
    }

    // One fist from guard out to its full reach at `at` and back, the rest of the clip at guard.
    private static void Strike(AnimationClip c, string side, float at, float upper, float lower, float length)
    {
        c.Rotate(side + "UpperArm", 0f, upper, 0, 0).Rotate(side + "UpperArm", at - 0.25f, upper + 5, 0, 0).Rotate(side + "UpperArm", at, -88, 0, 0)
            .Rotate(side + "UpperArm", at + 0.2f, upper, 0, 0).Rotate(side + "UpperArm", length, upper, 0, 0);
        c.Rotate(side + "LowerArm", 0f, lower, 0, 0).Rotate(side + "LowerArm", at - 0.25f, lower - 12, 0, 0).Rotate(side + "LowerArm", at, -5, 0, 0)
            .Rotate(side + "LowerArm", at + 0.2f, lower, 0, 0).Rotate(side + "LowerArm", length, lower, 0, 0);
    }

    /// <summary>A single jab; looping, it is a brawler's flurry.</summary>
    public static AnimationClip Jab(bool right, bool loop = false)
    {
        var c = new AnimationClip(right ? "Jab" : "Jab2", 0.5f, loop);
        string hit = right ? "Right" : "Left";
        string other = right ? "Left" : "Right";
        float twist = right ? -18f : 18f;
        c.Rotate(Chest, 0f, 0, 0, 0).Rotate(Chest, 0.18f, 5, twist, 0).Rotate(Chest, 0.5f, 0, 0, 0);
        c.Rotate(hit + "UpperArm", 0f, -45, 0, 0).Rotate(hit + "UpperArm", 0.18f, -88, 0, 0).Rotate(hit + "UpperArm", 0.5f, -45, 0, 0);
        c.Rotate(hit + "LowerArm", 0f, -95, 0, 0).Rotate(hit + "LowerArm", 0.18f, -5, 0, 0).Rotate(hit + "LowerArm", 0.5f, -95, 0, 0);
        c.Rotate(other + "UpperArm", 0f, -45, 0, 0).Rotate(other + "LowerArm", 0f, -105, 0, 0);
        c.Rotate(LeftUpperLeg, 0f, -12, 0, 0).Rotate(RightUpperLeg, 0f, 10, 0, 0);
        return c;
    }

    /// <summary>The player's kick: chamber, the foot out at <see cref="KickHit"/>, back to guard by 0.9 s.</summary>
    public static AnimationClip Kick(bool right)
    {
        var c = new AnimationClip(right ? "Kick" : "Kick2", 0.9f, loop: false);
        string leg = right ? "Right" : "Left";
        const float hit = KickHit;
        c.Rotate(Spine, 0f, 0, 0, 0).Rotate(Spine, hit, -14, 0, 0).Rotate(Spine, 0.9f, 0, 0, 0);
        c.Rotate(leg + "UpperLeg", 0f, 0, 0, 0).Rotate(leg + "UpperLeg", hit - 0.25f, -55, 0, 0).Rotate(leg + "UpperLeg", hit, -88, 0, 0)
            .Rotate(leg + "UpperLeg", hit + 0.2f, -40, 0, 0).Rotate(leg + "UpperLeg", 0.9f, 0, 0, 0);
        c.Rotate(leg + "LowerLeg", 0f, 0, 0, 0).Rotate(leg + "LowerLeg", hit - 0.25f, 90, 0, 0).Rotate(leg + "LowerLeg", hit, 2, 0, 0)
            .Rotate(leg + "LowerLeg", hit + 0.2f, 60, 0, 0).Rotate(leg + "LowerLeg", 0.9f, 0, 0, 0);
        GuardArms(c, 0f);
        return c;
    }

    public static AnimationClip Guard()
    {
        var c = new AnimationClip("FightIdle", 0.8f, loop: true);
        GuardArms(c, 0f);
        c.Move(Hips, 0f, Vector3.Zero).Move(Hips, 0.4f, new Vector3(0, -0.03f, 0));
        c.Rotate(LeftUpperLeg, 0f, -12, 0, 0).Rotate(RightUpperLeg, 0f, 10, 0, 0).Rotate(LeftLowerLeg, 0f, 15, 0, 0).Rotate(RightLowerLeg, 0f, 12, 0, 0);
        return c;
    }

    public static AnimationClip AimRifle()
    {
        var c = new AnimationClip("AimRifle", 1f, loop: true);
        c.Rotate(Chest, 0f, 0, -25, 0);
        c.Rotate(RightUpperArm, 0f, -75, 25, 0).Rotate(RightLowerArm, 0f, -40, 0, 0);
        c.Rotate(LeftUpperArm, 0f, -80, -35, 0).Rotate(LeftLowerArm, 0f, -30, 0, 0);
        c.Rotate(Head, 0f, 0, 20, 0);
        return c;
    }

    public static AnimationClip AimPistol()
    {
        var c = new AnimationClip("AimPistol", 1f, loop: true);
        c.Rotate(RightUpperArm, 0f, -88, -8, 0).Rotate(RightLowerArm, 0f, -2, 0, 0);
        c.Rotate(LeftUpperArm, 0f, -78, -30, 0).Rotate(LeftLowerArm, 0f, -20, 0, 0);
        return c;
    }

    public static AnimationClip Reload()
    {
        var c = new AnimationClip("Reload", 1.2f, loop: false);
        c.Rotate(RightUpperArm, 0f, -60, 10, 0).Rotate(RightLowerArm, 0f, -60, 0, 0);
        c.Rotate(LeftUpperArm, 0f, -60, -20, 0).Rotate(LeftUpperArm, 0.5f, -15, 0, 0).Rotate(LeftUpperArm, 1.2f, -60, -20, 0);
        c.Rotate(LeftLowerArm, 0f, -70, 0, 0).Rotate(LeftLowerArm, 0.5f, -20, 0, 0).Rotate(LeftLowerArm, 1.2f, -70, 0, 0);
        c.Rotate(Head, 0f, 15, 0, 0);
        return c;
    }

    public static AnimationClip Swim()
    {
        var c = new AnimationClip("Swim", 1.2f, loop: true);
        c.Rotate(Hips, 0f, 75, 0, 0).Move(Hips, 0f, new Vector3(0, -0.6f, 0));
        c.Rotate(Head, 0f, -50, 0, 0);
        c.Rotate(LeftUpperArm, 0f, -170, 0, 0).Rotate(LeftUpperArm, 0.6f, -10, 0, -20);
        c.Rotate(RightUpperArm, 0f, -10, 0, 20).Rotate(RightUpperArm, 0.6f, -170, 0, 0);
        c.Rotate(LeftUpperLeg, 0f, -15, 0, 0).Rotate(LeftUpperLeg, 0.3f, 15, 0, 0);
        c.Rotate(RightUpperLeg, 0f, 15, 0, 0).Rotate(RightUpperLeg, 0.3f, -15, 0, 0);
        return c;
    }

    public static AnimationClip Dead()
    {
        var c = new AnimationClip("Dead", 0.8f, loop: false);
        c.Rotate(Hips, 0f, 0, 0, 0).Rotate(Hips, 0.8f, -88, 0, 0);
        c.Move(Hips, 0f, Vector3.Zero).Move(Hips, 0.8f, new Vector3(0, -0.82f, -0.2f));
        c.Rotate(LeftUpperArm, 0.8f, -20, 0, -70).Rotate(RightUpperArm, 0.8f, -10, 0, 80);
        c.Rotate(LeftUpperLeg, 0.8f, -10, 0, -8).Rotate(RightUpperLeg, 0.8f, 5, 0, 10);
        c.Rotate(Head, 0.8f, -20, 25, 0);
        return c;
    }

    public static AnimationClip Cheer()
    {
        var c = new AnimationClip("Cheer", 0.8f, loop: true);
        c.Rotate(LeftUpperArm, 0f, -170, 0, -15).Rotate(LeftUpperArm, 0.4f, -150, 0, -35);
        c.Rotate(RightUpperArm, 0f, -150, 0, 35).Rotate(RightUpperArm, 0.4f, -170, 0, 15);
        c.Move(Hips, 0f, Vector3.Zero).Move(Hips, 0.4f, new Vector3(0, 0.06f, 0));
        return c;
    }

    private static void GuardArms(AnimationClip c, float at)
    {
        c.Rotate(LeftUpperArm, at, -45, 0, 0).Rotate(LeftLowerArm, at, -105, 0, 0);
        c.Rotate(RightUpperArm, at, -40, 0, 0).Rotate(RightLowerArm, at, -100, 0, 0);
    }

    private static void Arms(AnimationClip c, float at, float leftUpper, float leftLower, float rightUpper, float rightLower, float splay)
    {
        c.Rotate(LeftUpperArm, at, leftUpper, 0, -splay).Rotate(LeftLowerArm, at, leftLower, 0, 0);
        c.Rotate(RightUpperArm, at, rightUpper, 0, splay).Rotate(RightLowerArm, at, rightLower, 0, 0);
    }
}
