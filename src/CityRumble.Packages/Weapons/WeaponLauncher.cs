using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Weapons;

/// <summary>One gun: its magazine, rate of fire and what a shot does.</summary>
/// <remarks>
/// A shot is a ray per bullet from the muzzle: an enemy weapon aims it at its <see cref="target"/>, a
/// gun with an <see cref="aimCamera"/> at what that camera looks at, any other along the muzzle. Each
/// bullet leaves a tracer to where it struck and the effect of what it struck; the shot shows a muzzle
/// flash, throws a case and plays one of the gun sounds, all from the scene's pool once warmed up. What
/// a shot does to the game is the scene's <see cref="WeaponRules"/>'.
/// </remarks>
public class WeaponLauncher : Behaviour
{
    /// <summary>Fired by a non-player character: no player ammunition, aimed at <see cref="target"/>.</summary>
    public bool isEnemyWeapon;
    public GameObject? target;

    /// <summary>An enemy weapon without a target takes the object with this tag.</summary>
    public string targetTag = "Player";

    /// <summary>Aimed at this point of the target (its chest, for a character standing on its origin).</summary>
    public Vector3 targetOffset = new(0f, 1.2f, 0f);

    public bool isPistol;

    /// <summary>Rounds left in the magazine, its size, and a magazine that never empties.</summary>
    public int ammo = 12;
    public int ammoMax = 12;
    public bool infinityAmmo;

    /// <summary>Least seconds between two shots.</summary>
    public float fireRate = 0.3f;

    /// <summary>Seconds from an empty magazine to a full one.</summary>
    public float reloadTime = 2f;

    /// <summary>Bullets a shot, each turned at random by up to <see cref="spread"/> degrees.</summary>
    public int numBullet = 1;
    public float spread = 2f;

    /// <summary>How far a bullet reaches and what it can strike.</summary>
    public float range = 120f;
    public int hitMask = Physics.DefaultRaycastLayers;

    /// <summary>Where the bullets leave; the launcher's own object when empty.</summary>
    public Transform? muzzlePoint;

    /// <summary>Shown at the muzzle for a moment at each shot (a template).</summary>
    public GameObject? muzzleFlash;
    public float muzzleFlashLifetime = 0.06f;

    /// <summary>Thrown out of the gun at each shot (a template), from <see cref="shellPoint"/> or the muzzle.</summary>
    public GameObject? shellEffect;
    public Transform? shellPoint;
    public float shellLifetime = 1.2f;

    /// <summary>Shown where a bullet strikes, by what it strikes (templates; none shows nothing).</summary>
    public GameObject? bloodEffect;
    public GameObject? sparkEffect;
    public GameObject? dustEffect;
    public float hitEffectLifetime = 0.6f;

    /// <summary>
    /// Left where a bullet strikes a wall (a template, flat along its z): the gun's last
    /// <see cref="holeCount"/> holes stay, the oldest one moving to each new strike.
    /// </summary>
    public GameObject? holeEffect;
    public int holeCount = 32;

    /// <summary>
    /// The camera a player's gun aims with: the bullets leave the muzzle towards what the camera looks at.
    /// Empty: along the muzzle.
    /// </summary>
    public Transform? aimCamera;

    /// <summary>How hard a shot jolts the camera (0 to 1), for the rules to use.</summary>
    public float shake = 0.3f;

    public bool showTracer = true;
    public Color tracerColor = new(1f, 0.88f, 0.5f, 0.9f);
    public float tracerWidth = 0.025f;
    public float tracerLifetime = 0.1f;

    /// <summary>One is picked at random for each shot.</summary>
    public List<AudioClip> gunSounds = [];
    public AudioClip? reloadingSound;
    public AudioClip? reloadedSound;

    /// <summary>Plays the gun's sounds; the one on this object or a parent when empty.</summary>
    public AudioSource? audioSource;

    private readonly List<Vector3> impacts = [];
    private readonly List<Tracer> tracers = [];
    private readonly List<GameObject> holes = [];
    private int nextHole;
    private ObjectPool? pool;
    private double lastShotTime = double.NegativeInfinity;
    private float reloadElapsed;
    private GameObject? foundTarget;
    private bool warnedMagazine;

    /// <summary>Raised after every shot.</summary>
    public event Action<WeaponLauncher>? Shot;

    public bool isReloading { get; private set; }

    /// <summary>The last clip the launcher played (diagnostics and tests).</summary>
    public AudioClip? lastSound { get; private set; }

    /// <summary>Shots fired since the launcher was made.</summary>
    public int shotsFired { get; private set; }

    /// <summary>Where the bullets of the last shot struck (or ended, at full range).</summary>
    public IReadOnlyList<Vector3> lastImpacts => impacts;

    /// <summary>The object an enemy weapon aims at now, or null.</summary>
    public GameObject? aimTarget
    {
        get
        {
            if (target != null)
            {
                return target;
            }

            if (foundTarget == null || !foundTarget.activeInHierarchy)
            {
                foundTarget = string.IsNullOrEmpty(targetTag) ? null : GameObject.FindWithTag(targetTag);
            }

            return foundTarget;
        }
    }

    /// <summary>One launch attempt; the rate of fire and magazine decide whether a shot leaves.</summary>
    public virtual void Shoot()
    {
        WeaponRules? rules = WeaponRules.current;
        rules?.LaunchAttempted(this);
        if (infinityAmmo)
        {
            ammo = 1;
        }

        if (isReloading || (!infinityAmmo && ammo <= 0))
        {
            // An empty magazine is refilled by the reload in the launcher's frame.
            return;
        }

        if (rules is not null && !rules.MayFire(this))
        {
            return;
        }

        double now = Time.timeAsDouble;
        float rate = float.IsFinite(fireRate) ? Math.Max(0f, fireRate) : 0f;

        // A hair of tolerance, so a rate that is a whole number of frames is not a frame late.
        if (now - lastShotTime < rate - 1e-5)
        {
            return;
        }

        lastShotTime = now;
        if (!infinityAmmo)
        {
            ammo--;
        }

        shotsFired++;
        Emit();
        rules?.Fired(this);
        Shot?.Invoke(this);
    }

    public override void Update()
    {
        WeaponRules? rules = WeaponRules.current;
        if (rules is not null && rules.launchersHeld)
        {
            return;
        }

        if (!isReloading)
        {
            if (!infinityAmmo && ammo <= 0)
            {
                isReloading = true;
                reloadElapsed = 0f;
                Play(reloadingSound);
                rules?.ReloadStarted(this);
            }

            return;
        }

        reloadElapsed += Time.deltaTime;
        if (reloadElapsed >= reloadTime || !float.IsFinite(reloadTime))
        {
            isReloading = false;
            ammo = MagazineSize();
            Play(reloadedSound);
            rules?.ReloadFinished(this);
        }
    }

    private int MagazineSize()
    {
        if (ammoMax > 0)
        {
            return ammoMax;
        }

        if (!warnedMagazine)
        {
            warnedMagazine = true;
            Debug.LogWarning($"WeaponLauncher on '{gameObject.name}': magazine size {ammoMax}; reloading one round");
        }

        return 1;
    }

    private void Emit()
    {
        Transform muzzle = muzzlePoint != null ? muzzlePoint : transform;
        Vector3 origin = muzzle.position;
        Vector3 aim = muzzle.forward;
        float reach = float.IsFinite(range) && range > 0f ? range : 120f;
        if (isEnemyWeapon && aimTarget is { } t)
        {
            Vector3 toTarget = t.transform.position + targetOffset - origin;
            if (toTarget.LengthSquared() > 1e-8f)
            {
                aim = Vector3.Normalize(toTarget);
            }
        }
        else if (!isEnemyWeapon && aimCamera != null)
        {
            aim = CameraAim(origin);
        }

        impacts.Clear();
        RandomGenerator rng = World.Current.random;
        WeaponRules? rules = WeaponRules.current;
        ObjectPool? effects = Pool();
        int bullets = Math.Clamp(numBullet, 1, 64);
        for (int i = 0; i < bullets; i++)
        {
            Vector3 dir = Deviate(aim, spread, rng);
            Vector3 end = origin + (dir * reach);
            if (NearestHit(origin, dir, reach, out RaycastHit hit))
            {
                end = hit.point;
                HitSurface surface = rules?.SurfaceOf(hit) ?? (hit.normal.Y > 0.7f ? HitSurface.Ground : HitSurface.Hard);
                GameObject? effect = surface switch
                {
                    HitSurface.Flesh => bloodEffect,
                    HitSurface.Ground => dustEffect,
                    _ => sparkEffect,
                };
                if (effects != null)
                {
                    Vector3 n = hit.normal.LengthSquared() > 1e-6f ? hit.normal : -dir;
                    Quaternion facing = QuaternionEx.LookRotation(n);
                    if (effect != null)
                    {
                        effects.Show(effect, hit.point + (n * 0.02f), facing, hitEffectLifetime);
                    }

                    // Only walls keep a hole: anything that moves would leave it hanging in the air.
                    if (surface == HitSurface.Hard)
                    {
                        Hole(hit.point + (n * 0.005f), facing);
                    }
                }

                rules?.Struck(this, hit);
            }

            impacts.Add(end);
            if (showTracer)
            {
                NextTracer().Restart(origin, end, tracerWidth, tracerColor, tracerLifetime);
            }
        }

        Quaternion flashFacing = QuaternionEx.LookRotation(aim);
        if (muzzleFlash != null)
        {
            if (effects != null)
            {
                effects.Show(muzzleFlash, origin, flashFacing, Math.Max(0.01f, muzzleFlashLifetime), muzzle);
            }
            else
            {
                GameObject flash = Instantiate(muzzleFlash, origin, flashFacing);
                Destroy(flash, Math.Max(0.01f, muzzleFlashLifetime));
            }
        }

        if (shellEffect != null && effects != null)
        {
            Transform from = shellPoint != null ? shellPoint : muzzle;
            GameObject shell = effects.Show(shellEffect, from.position, from.rotation, shellLifetime)!;
            if (shell.GetComponent<Shell>() is { } flying)
            {
                // Out to the right and up, a little different each time.
                Vector3 kick = (muzzle.right * rng.Range(1.6f, 2.4f)) + (Vector3.UnitY * rng.Range(1.4f, 2.2f)) - (muzzle.forward * rng.Range(0f, 0.6f));
                flying.Throw(kick);
            }
        }

        if (gunSounds.Count > 0)
        {
            Play(gunSounds[rng.Range(0, gunSounds.Count)]);
        }
    }

    /// <summary>The first thing on <see cref="aimCamera"/>'s line of sight (or a far point on it); the muzzle's far point without one.</summary>
    public Vector3 AimPoint()
    {
        float reach = float.IsFinite(range) && range > 0f ? range : 120f;
        if (aimCamera == null)
        {
            Transform muzzle = muzzlePoint != null ? muzzlePoint : transform;
            return muzzle.position + (muzzle.forward * reach);
        }

        Transform cam = aimCamera;
        Vector3 forward = cam.forward;
        return NearestHit(cam.position, forward, reach + 20f, out RaycastHit hit) ? hit.point : cam.position + (forward * (reach + 20f));
    }

    // Towards the first thing on the camera's line of sight, so the bullets go where the crosshair is.
    private Vector3 CameraAim(Vector3 origin)
    {
        Vector3 forward = aimCamera!.forward;
        Vector3 to = AimPoint() - origin;
        if (to.LengthSquared() < 0.04f || Vector3.Dot(to, forward) <= 0f)
        {
            return forward;
        }

        return Vector3.Normalize(to);
    }

    private ObjectPool? Pool()
    {
        if (pool == null || !pool.isActiveAndEnabled)
        {
            pool = ObjectPool.Instance;
        }

        return pool;
    }

    private Tracer NextTracer()
    {
        foreach (Tracer t in tracers)
        {
            if (t != null && !t.gameObject.activeSelf)
            {
                return t;
            }
        }

        Tracer made = Tracer.Create(transform.position, transform.position, tracerWidth, tracerColor, tracerLifetime);
        made.pooled = true;
        tracers.Add(made);
        return made;
    }

    private void Hole(Vector3 at, Quaternion facing)
    {
        int most = Math.Clamp(holeCount, 0, 256);
        if (holeEffect == null || most == 0)
        {
            return;
        }

        GameObject hole;
        if (holes.Count < most)
        {
            hole = Instantiate(holeEffect, at, facing);
            holes.Add(hole);
            return;
        }

        nextHole %= holes.Count;
        hole = holes[nextHole++];
        if (hole == null)
        {
            hole = Instantiate(holeEffect, at, facing);
            holes[nextHole - 1] = hole;
            return;
        }

        hole.transform.SetPositionAndRotation(at, facing);
        hole.SetActive(true);
    }

    public override void OnDestroy()
    {
        foreach (GameObject h in holes)
        {
            if (h != null)
            {
                Destroy(h);
            }
        }

        holes.Clear();
        foreach (Tracer t in tracers)
        {
            if (t != null)
            {
                Destroy(t.gameObject);
            }
        }

        tracers.Clear();
    }

    // The nearest thing struck that is not the shooter itself: a ray that starts inside a body does not
    // report it, so the ray goes on from just past each part of the shooter it meets.
    private bool NearestHit(Vector3 origin, Vector3 dir, float reach, out RaycastHit nearest)
    {
        Transform self = transform.root;
        Vector3 from = origin;
        float left = reach;
        for (int i = 0; i < 8 && left > 0f; i++)
        {
            if (!Physics.Raycast(from, dir, out RaycastHit h, left, hitMask))
            {
                break;
            }

            if (h.collider.transform.root != self)
            {
                nearest = h;
                return true;
            }

            float step = h.distance + 0.01f;
            from += dir * step;
            left -= step;
        }

        nearest = default;
        return false;
    }

    /// <summary>A direction turned from <paramref name="aim"/> by a random angle of up to <paramref name="degrees"/>.</summary>
    public static Vector3 Deviate(Vector3 aim, float degrees, RandomGenerator rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (!(degrees > 0f))
        {
            return aim;
        }

        // A random direction square to the aim, then a tilt toward it.
        Vector3 side = Vector3.Cross(aim, rng.onUnitSphere);
        if (side.LengthSquared() < 1e-8f)
        {
            return aim;
        }

        side = Vector3.Normalize(side);
        float angle = rng.Range(0f, MathF.Min(degrees, 90f)) * Mathf.Deg2Rad;
        return Vector3.Normalize((aim * MathF.Cos(angle)) + (side * MathF.Sin(angle)));
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }

        if (audioSource == null)
        {
            audioSource = GetComponentInParent<AudioSource>();
        }

        lastSound = clip;
        if (audioSource != null)
        {
            audioSource.PlayOneShot(clip);
        }
    }
}
