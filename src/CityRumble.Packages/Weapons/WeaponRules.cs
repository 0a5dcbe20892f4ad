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
