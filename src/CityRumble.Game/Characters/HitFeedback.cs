using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Cameras;
using CityRumble.Game.Player;

namespace CityRumble.Game.Characters;

/// <summary>
/// What a landed blow or shot shows, in one place: the one struck flinches, a heavy blow holds both
/// fighters' animation for a moment, and the camera jolts when the player strikes or is hurt. Nothing of
/// it touches health, timing or the flags the fight runs on.
/// </summary>
public static class HitFeedback
{
    /// <summary>Game seconds, and the rate, that a heavy blow holds the animation of the two it joins.</summary>
    public const float HitPause = 0.07f;
    public const float HitPauseRate = 0.05f;

    /// <summary>A fist or foot of the player's, <paramref name="organ"/>, landed on <paramref name="victim"/>.</summary>
    public static void BlowLanded(Collider organ, GameObject victim, bool killed)
    {
        FightController? attacker = organ.GetComponentInParent<FightController>();
        bool heavy = attacker?.heavyBlow ?? false;
        Vector3 from = attacker != null ? Vector3.Lerp(attacker.transform.position, organ.transform.position, 0.5f) : organ.transform.position;
        from.Y = organ.transform.position.Y;
        if (!killed && victim.GetComponent<HitReaction>() is { } reaction)
        {
            reaction.Hit(from, heavy ? 1f : 0.55f);
        }

        if (heavy || killed)
        {
            victim.GetComponent<Animator>()?.Hold(HitPause, HitPauseRate);
            attacker?.GetComponent<Animator>()?.Hold(HitPause, HitPauseRate);
        }

        if (attacker != null)
        {
            CameraKick.OfMain()?.Kick(heavy || killed ? 0.9f : 0.5f, Side(attacker.transform, victim.transform.position));
        }
    }

    /// <summary>The player was hurt by something at <paramref name="from"/>; <paramref name="strength"/> 0 to 1.</summary>
    public static void PlayerHurt(GameObject? player, Vector3 from, float strength, bool sound)
    {
        if (player == null)
        {
            return;
        }

        player.GetComponent<HitReaction>()?.Hit(from, strength, sound);
        CameraKick.OfMain()?.Kick(0.4f + (0.5f * strength), Side(player.transform, from));
    }

    // Which way the jolt leans: toward the side the hit is on.
    private static float Side(Transform who, Vector3 point)
    {
        Vector3 local = who.InverseTransformPoint(point);
        return Math.Clamp(local.X, -1f, 1f);
    }
}
