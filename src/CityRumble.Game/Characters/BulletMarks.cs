using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Characters;

/// <summary>
/// A spark where each of a gunman's bullets strikes something, taken away a moment later (by the scene's
/// pool, or by the spark's own <see cref="DestroyObject"/> without one). Shots that reach nothing leave no mark.
/// </summary>
public class BulletMarks : Behaviour
{
    public WeaponLauncher? launcher;

    /// <summary>The template left at each strike (it carries its own removal).</summary>
    public GameObject? mark;

    private WeaponLauncher? listening;
    private ObjectPool? pool;

    public override void Start()
    {
        if (launcher != null && mark != null)
        {
            listening = launcher;
            listening.Shot += OnShot;
        }
    }

    public override void OnDestroy()
    {
        if (listening is not null)
        {
            listening.Shot -= OnShot;
            listening = null;
        }
    }

    private void OnShot(WeaponLauncher gun)
    {
        if (mark == null)
        {
            return;
        }

        Vector3 from = gun.muzzlePoint != null ? gun.muzzlePoint.position : gun.transform.position;
        float reach = float.IsFinite(gun.range) && gun.range > 0f ? gun.range : 120f;
        IReadOnlyList<Vector3> impacts = gun.lastImpacts;

        // By index: a foreach over the interface would box its enumerator at every shot.
        for (int i = 0; i < impacts.Count; i++)
        {
            Vector3 at = impacts[i];
            // A bullet that flew its whole range struck nothing.
            if (Vector3.Distance(from, at) < reach - 0.01f)
            {
                Mark(at);
            }
        }
    }

    // Through the scene's pool when it has one, so a gunfight makes no garbage; the pool, not the
    // mark's own timer, then takes it back.
    private void Mark(Vector3 at)
    {
        if (pool == null || !pool.isActiveAndEnabled)
        {
            pool = ObjectPool.Instance;
        }

        if (pool == null)
        {
            Instantiate(mark!, at, Quaternion.Identity);
            return;
        }

        float life = mark!.GetComponent<DestroyObject>() is { } timer ? timer.time : 0.25f;
        GameObject copy = pool.Show(mark, at, Quaternion.Identity, life)!;
        if (copy.GetComponent<DestroyObject>() is { enabled: true } own)
        {
            own.enabled = false;
        }
    }
}
