using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Characters;

/// <summary>
/// A spark where each of a gunman's bullets strikes something; the spark's own <see cref="DestroyObject"/>
/// takes it away a moment later. Shots that reach nothing leave no mark.
/// </summary>
public class BulletMarks : Behaviour
{
    public WeaponLauncher? launcher;

    /// <summary>The template left at each strike (it carries its own removal).</summary>
    public GameObject? mark;

    private WeaponLauncher? listening;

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
        foreach (Vector3 at in gun.lastImpacts)
        {
            // A bullet that flew its whole range struck nothing.
            if (Vector3.Distance(from, at) < reach - 0.01f)
            {
                Instantiate(mark, at, Quaternion.Identity);
            }
        }
    }
}
