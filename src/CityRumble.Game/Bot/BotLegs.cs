using System.Numerics;
using CityRumble.Engine.Automation.Bot;
using CityRumble.Engine.Input;
using CityRumble.Engine.Navigation;

namespace CityRumble.Game.Bot;

/// <summary>
/// Walks the player to a point as a player would with W A S D: along the streets (a way found on the
/// walkable map, as a player reads the map), pressing the keys that move toward the next corner as seen
/// from the camera, turning the camera that way with the mouse, and jumping what holds it up.
/// </summary>
public sealed class BotLegs
{
    /// <summary>Close enough to a corner to take the next one, in metres.</summary>
    public const float CornerReach = 1.2f;

    private readonly NavMeshPath path = new();
    private Vector3[] corners = [];
    private int corner;
    private Vector3 target;
    private bool hasTarget;
    private double plannedAt = double.NegativeInfinity;
    private Vector3 progressFrom;
    private double progressAt;
    private double sideStepUntil;
    private float sideSign = 1f;

    /// <summary>Seconds without a metre of progress.</summary>
    public double heldUpFor { get; private set; }

    /// <summary>Sets the place to walk to; the same place again (within half a metre) goes on with the way under way.</summary>
    public void Go(Vector3 to, double now)
    {
        if (hasTarget && Vector3.Distance(to, target) < 0.5f)
        {
            target = to;
            return;
        }

        hasTarget = true;
        target = to;
        plannedAt = double.NegativeInfinity;
        progressAt = now;
        heldUpFor = 0;
    }

    /// <summary>Drops the way under way: the next <see cref="Go"/> starts afresh.</summary>
    public void Forget() => hasTarget = false;

    public static void Stop(BotHands hands)
    {
        hands.Hold(KeyCode.W, false);
        hands.Hold(KeyCode.A, false);
        hands.Hold(KeyCode.S, false);
        hands.Hold(KeyCode.D, false);
        hands.Hold(KeyCode.LeftShift, false);
    }

    /// <summary>One frame of walking; true once within <paramref name="reach"/> of the target (the keys let go).</summary>
    public bool Step(BotHands hands, Vector3 at, Vector3 cameraForward, double now, float reach, bool sprint, int frame)
    {
        Vector3 flat = target - at;
        flat.Y = 0f;
        if (flat.Length() <= reach)
        {
            Stop(hands);
            return true;
        }

        if (now - plannedAt > 3.0)
        {
            Plan(at);
            plannedAt = now;
        }

        while (corner < corners.Length - 1 && Flat(corners[corner] - at).Length() < CornerReach)
        {
            corner++;
        }

        Vector3 next = corners.Length > 0 ? corners[Math.Min(corner, corners.Length - 1)] : target;
        Vector3 way = Flat(next - at);
        if (way.LengthSquared() < 0.01f)
        {
            way = flat;
        }

        if (Vector3.Distance(at, progressFrom) > 1f)
        {
            progressFrom = at;
            progressAt = now;
        }

        heldUpFor = now - progressAt;
        if (heldUpFor > 2.5 && now >= sideStepUntil)
        {
            // Held up for long: a step aside for a moment, then the way again.
            sideStepUntil = now + 0.8;
            sideSign = -sideSign;
            plannedAt = double.NegativeInfinity;
        }

        if (now < sideStepUntil)
        {
            way = new Vector3(way.Z, 0f, -way.X) * sideSign;
        }

        Press(hands, way, cameraForward);
        hands.Hold(KeyCode.LeftShift, sprint);
        if (heldUpFor > 0.8 && frame % 20 == 0)
        {
            hands.Tap(KeyCode.Space);
        }

        return false;
    }

    /// <summary>The keys that move along <paramref name="way"/> seen from the camera, and a turn of the camera toward it.</summary>
    public static void Press(BotHands hands, Vector3 way, Vector3 cameraForward)
    {
        float angle = SignedAngle(Flat(cameraForward), Flat(way));
        float a = MathF.Abs(angle);
        hands.Hold(KeyCode.W, a < 67.5f);
        hands.Hold(KeyCode.S, a > 112.5f);
        hands.Hold(KeyCode.D, angle > 22.5f && angle < 157.5f);
        hands.Hold(KeyCode.A, angle < -22.5f && angle > -157.5f);
        hands.Look(new Vector2(Math.Clamp(angle * 0.4f, -12f, 12f), 0f));
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical, positive to the right.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f)
        {
            return 0f;
        }

        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        a *= 180f / MathF.PI;
        while (a > 180f)
        {
            a -= 360f;
        }

        while (a < -180f)
        {
            a += 360f;
        }

        return a;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Plan(Vector3 at)
    {
        corner = 0;
        corners = [];
        if (NavMesh.SamplePosition(at, out NavMeshHit from, 30f, NavMesh.AllAreas) &&
            NavMesh.SamplePosition(target, out NavMeshHit to, 60f, NavMesh.AllAreas) &&
            NavMesh.CalculatePath(from.position, to.position, NavMesh.AllAreas, path))
        {
            corners = [.. path.corners, target];
        }
    }
}
