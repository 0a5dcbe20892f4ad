using CityRumble.Engine.Core;

namespace CityRumble.Packages;

/// <summary>The packages' systems, each placed among the engine's in <see cref="SystemOrder"/>.</summary>
public static class PackageSystemOrder
{
    /// <summary>
    /// The dependency checks' answers come first in BeforeUpdate, between <see cref="SystemOrder.Unplaced"/>
    /// and <see cref="SystemOrder.Animation"/>, so they are in before <see cref="SystemOrder.Events"/>
    /// hands the frame's clicks to the interface.
    /// </summary>
    public const int DependencyChecks = SystemOrder.Unplaced + 5;

    /// <summary>The weapon rules' registry takes part in no hook: it only holds the rules for the launchers.</summary>
    public const int WeaponRulesRegistry = SystemOrder.Unplaced;

    /// <summary>The enabled control managers, likewise in no hook.</summary>
    public const int ControlManagers = SystemOrder.Unplaced + 1;

    /// <summary>The enabled object pools, likewise in no hook.</summary>
    public const int ObjectPools = SystemOrder.Unplaced + 2;
}
