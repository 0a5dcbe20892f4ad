using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A collision shape on an object. Without a body on the object or above it, it is static. A trigger
/// reports overlaps instead of pushing back.
/// </summary>
public abstract class Collider : Component
{
    private bool enabledSelf = true;

    public bool isTrigger;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }

            enabledSelf = value;
            OnEnabledChanged();
        }
    }

    /// <summary>The physics layer raises this so shapes join or leave the world.</summary>
    protected virtual void OnEnabledChanged()
    {
    }
}
