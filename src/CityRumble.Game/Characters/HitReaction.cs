using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;
using static CityRumble.Game.Content.CharacterRig;

namespace CityRumble.Game.Characters;

/// <summary>
/// A flinch laid over whatever the character plays when something lands on it: the body bends away from
/// where the blow came from, a blow to the head snaps it back, the hips give a short step back, and a
/// heavy one staggers longer. Only the pose moves; the body, its health and its plans are left alone.
/// </summary>
public class HitReaction : Behaviour
{
    /// <summary>The thud of a blow landing, played on the character's own voice.</summary>
    public AudioClip? hitSound;

    /// <summary>Seconds the flinch takes to come in, and to die away after a light and after a heavy blow.</summary>
    public float rise = 0.05f;
    public float lightFall = 0.3f;
    public float heavyFall = 0.55f;

    private Animator? animator;
    private AudioSource? voice;
    private float age = float.PositiveInfinity;
    private float fall = 0.3f;
    private float strength;
    private Vector3 push;
    private float high;
    private float low;
    private bool laid;

    /// <summary>How much of the flinch shows now (0 none, 1 full).</summary>
    public float weight => Envelope(age);

    /// <summary>The hits taken (diagnostics and tests).</summary>
    public int hits { get; private set; }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        voice = GetComponent<AudioSource>();
    }

    /// <summary>Something struck the character from <paramref name="from"/> (a world point) with a strength of 0 to 1.</summary>
    public void Hit(Vector3 from, float strength, bool sound = true)
    {
        hits++;
        Vector3 away = transform.position - from;
        away.Y = 0f;
        Vector3 local = transform.InverseTransformDirection(away);
        local.Y = 0f;
        push = local.LengthSquared() > 1e-6f ? Vector3.Normalize(local) : -Vector3.UnitZ;
        this.strength = Math.Clamp(strength, 0f, 1f);
        float height = from.Y - transform.position.Y;
        high = height > 1.45f ? 1f : 0f;
        low = height < 0.8f ? 1f : 0f;
        fall = Mathf.Lerp(lightFall, heavyFall, this.strength);
        age = 0f;
        if (sound && hitSound is not null && voice is not null)
        {
            voice.PlayOneShot(hitSound, 0.6f + (0.4f * this.strength));
        }
    }

    public override void Update()
    {
        if (animator == null || !animator.isActiveAndEnabled)
        {
            return;
        }

        age += Time.deltaTime;
        float w = Envelope(age);
        if (w <= 0f)
        {
            if (laid)
            {
                foreach (string bone in (ReadOnlySpan<string>)[Hips, Spine, Chest, Head])
                {
                    animator.SetBoneOverlay(bone, Quaternion.Identity, Vector3.Zero);
                }

                laid = false;
            }

            return;
        }

        // Tilt the top of each bone toward the push: about the axis square to it on the ground.
        var axis = new Vector3(push.Z, 0f, -push.X);
        float k = w * (0.6f + (0.4f * strength));
        float side = push.X;
        animator.SetBoneOverlay(Spine, Quaternion.CreateFromAxisAngle(axis, k * (14f + (10f * low)) * Mathf.Deg2Rad), Vector3.Zero);
        animator.SetBoneOverlay(Chest, Quaternion.CreateFromAxisAngle(axis, k * 12f * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * side * 18f * Mathf.Deg2Rad), Vector3.Zero);
        animator.SetBoneOverlay(Head, Quaternion.CreateFromAxisAngle(axis, k * (12f + (22f * high)) * Mathf.Deg2Rad), Vector3.Zero);
        Vector3 step = push * (k * (0.07f + (0.13f * strength))) + new Vector3(0f, -k * (0.03f + (0.06f * low)), 0f);
        animator.SetBoneOverlay(Hips, Quaternion.Identity, step);
        laid = true;
    }

    private float Envelope(float t)
    {
        if (!float.IsFinite(t) || t < 0f)
        {
            return 0f;
        }

        if (t < rise)
        {
            return t / rise;
        }

        float left = 1f - ((t - rise) / fall);
        return left <= 0f ? 0f : left * left;
    }
}
