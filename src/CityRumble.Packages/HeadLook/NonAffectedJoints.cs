using CityRumble.Engine.Core;

namespace CityRumble.Packages.HeadLook;

/// <summary>A joint that keeps part of its animated pose while the chain above it bends (effect 1 keeps it all).</summary>
public sealed class NonAffectedJoints
{
    public Transform? joint;
    public float effect;
}
