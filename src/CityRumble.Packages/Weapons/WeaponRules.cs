using CityRumble.Engine.Core;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// What the game decides about its guns: when they stand still, whether a shot may leave, and what a
/// shot or a reload does to the game. The scene holds at most one; without one, guns fire freely and
/// change nothing beyond themselves.
/// </summary>
public class WeaponRules : Behaviour
{
    /// <summary>The enabled rules of the current world, or null.</summary>
    public static WeaponRules? current
    {
        get
        {
            WeaponRules? rules = World.Current.GetSystem<Registry>()?.rules;
            return rules != null && rules.isActiveAndEnabled ? rules : null;
        }
    }

    /// <summary>True while launches by index do nothing.</summary>
    public virtual bool launchesBlocked => false;

    /// <summary>True while launchers stand still: no reload runs.</summary>
    public virtual bool launchersHeld => false;

    /// <summary>Asked before a shot, after the magazine and before the rate of fire.</summary>
    public virtual bool MayFire(WeaponLauncher launcher) => true;

    /// <summary>Every launch attempt, before the magazine is looked at.</summary>
    public virtual void LaunchAttempted(WeaponLauncher launcher)
    {
    }

    /// <summary>True while the player's trigger is in use (the gun is out); the gun handler fires only then.</summary>
    public virtual bool playerGunOut => true;

    /// <summary>True while the player's gun handler must not fire at all (paused, play over).</summary>
    public virtual bool triggersLocked => false;

    /// <summary>The player let go of the trigger this frame (or never held it).</summary>
    public virtual void FireReleased()
    {
    }

    /// <summary>The player asked for the next gun.</summary>
    public virtual void SwitchPressed()
    {
    }

    /// <summary>Fills <paramref name="into"/> with the gun indices the player owns, in order.</summary>
    public virtual void PurchasedGuns(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.Add(0);
    }

    /// <summary>True once when the player has just taken up the gun: the controller goes back to the first owned gun.</summary>
    public virtual bool TakeChangeToFire() => false;

    /// <summary>The player's controller has this launcher in hand (every frame).</summary>
    public virtual void InHand(WeaponLauncher launcher)
    {
    }

    /// <summary>The player's controller switched to the gun at <paramref name="index"/>.</summary>
    public virtual void GunSwitched(int index)
    {
    }

    /// <summary>What a bullet struck, for its effect.</summary>
    public virtual HitSurface SurfaceOf(in Engine.Physics.RaycastHit hit) =>
        hit.normal.Y > 0.7f ? HitSurface.Ground : HitSurface.Hard;

    /// <summary>A bullet of <paramref name="launcher"/> struck something.</summary>
    public virtual void Struck(WeaponLauncher launcher, in Engine.Physics.RaycastHit hit)
    {
    }

    /// <summary>One shot has left the launcher.</summary>
    public virtual void Fired(WeaponLauncher launcher)
    {
    }

    public virtual void ReloadStarted(WeaponLauncher launcher)
    {
    }

    public virtual void ReloadFinished(WeaponLauncher launcher)
    {
    }

    public override void OnEnable()
    {
        World world = World.Current;
        (world.GetSystem<Registry>() ?? world.AddSystem(new Registry())).rules = this;
    }

    public override void OnDisable()
    {
        if (World.Current.GetSystem<Registry>() is { } registry && ReferenceEquals(registry.rules, this))
        {
            registry.rules = null;
        }
    }

    // Where a launcher finds the rules each time without searching the scene.
    private sealed class Registry : EngineSystem
    {
        public WeaponRules? rules;

        public override int order => PackageSystemOrder.WeaponRulesRegistry;
    }
}
